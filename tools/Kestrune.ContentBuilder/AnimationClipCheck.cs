using Kestrune.Platform.Content;
using Kestrune.Platform.Content.Templates;

namespace Kestrune.ContentBuilder;

/// <summary>
/// Checks the "Type.member" curves of a clip against the classes they name: at run time a curve whose
/// member is missing is skipped with a warning, so a misspelt member would otherwise animate nothing.
/// A class the builder cannot find (a base class, a class loaded later) is left to the run-time warning.
/// </summary>
internal static class AnimationClipCheck
{
    public static void Check(AnimationClip clip, SourceFile source, ErrorSink errors)
    {
        TemplateFieldCheck.LoadHostComponents();
        foreach (var (typeName, property) in AnimationClipReader.NamedClasses(clip))
        {
            if (TemplateInstantiator.ResolveComponentType(typeName) is not { } type) continue;
            if (AnimationClipReader.CurveProblem(type, property) is { } problem) errors.AddNear(source, problem, "\"" + property + "\"");
        }
    }
}

using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>Objects of an enemy model listed by type and key, for the scripts that attach the model.</summary>
public sealed class PreAttachEnemyModel : Behaviour
{
#pragma warning disable IDE1006, CA1707 // template records: the scripts read these fields by these names
    public PreObjectBindContent? contents;

    public void Add(PreObjectBindContent.BindContent content)
    {
        contents ??= new PreObjectBindContent();
        contents.List ??= [];
        contents.List.Add(content);
    }

    public sealed class PreObjectBindContent
    {
        public List<BindContent>? List = [];

        public sealed class BindContent
        {
            public string type = "";
            public string keyName = "";
            public SceneObject? go;
        }
    }
#pragma warning restore IDE1006, CA1707
}

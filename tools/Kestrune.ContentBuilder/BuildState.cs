using System.Text.Json;

namespace Kestrune.ContentBuilder;

/// <summary>
/// What the last build into an output folder packed, kept in the folder itself: for each output file
/// the fingerprint of its inputs and the hash and size it had. A bundle whose fingerprint is unchanged
/// and whose file is still there is not packed again.
/// </summary>
internal sealed class BuildState
{
    public const string FileName = ".contentbuild.json";

    public string Builder { get; set; } = "";

    public Dictionary<string, OutputRecord> Outputs { get; set; } = new(StringComparer.Ordinal);

    public static BuildState Load(string outputDir, string builder)
    {
        var path = Path.Combine(outputDir, FileName);
        try
        {
            if (File.Exists(path))
            {
                var state = JsonSerializer.Deserialize<BuildState>(File.ReadAllBytes(path));
                if (state is not null && state.Builder == builder) return state;
            }
        }
        catch (JsonException)
        {
            // A damaged state only costs a full build.
        }
        return new BuildState { Builder = builder };
    }

    public void Save(string outputDir) =>
        OutputFiles.WriteIfChanged(Path.Combine(outputDir, FileName), JsonSerializer.SerializeToUtf8Bytes(this, new JsonSerializerOptions { WriteIndented = true }));

    public sealed record OutputRecord(string Fingerprint, string Hash, long Size);
}

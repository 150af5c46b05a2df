using Kestrune.Platform.Content;

namespace Framework.Service;

/// <summary>
/// Masks banned words in texts for the scripts. The word data loads in the background: it is read
/// and the matcher built on a worker thread, then published through <see cref="Initialized"/>, which
/// is written after the matcher with release ordering and read with acquire ordering, so a true flag
/// always comes with a complete matcher.
/// </summary>
public sealed class SensitiveWordService : Service, ISensitiveWordService
{
    private bool _initialized;
    private BannedWordMatcher? _illegalWords;

    /// <summary>True once the word data is loaded. The scripts may set it; a true flag without a matcher still filters to "".</summary>
    public bool Initialized
    {
        get => Volatile.Read(ref _initialized);
        set => Volatile.Write(ref _initialized, value);
    }

    /// <summary>
    /// Loads the word data. A missing asset or bytes that are not a word list fail this start with
    /// that error (the boot reports it); <see cref="Initialized"/> then stays false.
    /// </summary>
    public override async Task OnServiceStartAsync()
    {
        await base.OnServiceStartAsync();
        Initialized = false;
        var asset = await SL.Asset.LoadAssetAsync<TextAsset>(ShippedAssets.DbBundle, ShippedAssets.SensitiveWords)
            ?? throw new InvalidDataException($"The banned-word data \"{ShippedAssets.SensitiveWords}\" of bundle \"{ShippedAssets.DbBundle}\" is missing.");
        var bytes = asset.Bytes;
        await Task.Run(() =>
        {
            _illegalWords = BannedWordMatcher.Build(SensitiveWordData.Read(bytes));
            Initialized = true;
            Log.Debug("After SensitiveWordService start");
        });
    }

    /// <summary>"" while the data is not loaded or for an empty or absent word; otherwise the word with every banned word masked by "*".</summary>
    public string Filter(string? word)
    {
        if (string.IsNullOrEmpty(word) || !Initialized) return "";
        return _illegalWords?.Replace(word) ?? "";
    }
}

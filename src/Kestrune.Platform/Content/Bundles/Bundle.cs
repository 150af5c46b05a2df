using System.Collections.Concurrent;
using System.IO.Compression;
using Kestrune.Platform.Diagnostics;

namespace Kestrune.Platform.Content;

/// <summary>
/// A loaded bundle file. Assets are found by short name, file name, path or path without extension,
/// ignoring letter case, and decoded on first load; a second load answers the same object. Loads may
/// come from worker threads (asynchronous requests); conversions to scene objects happen on the
/// thread that reads the request's result.
/// </summary>
public sealed class Bundle
{
    private static readonly Lock RegistryGate = new();
    private static readonly List<Bundle> LoadedBundles = [];

    private readonly Lock _zipGate = new();
    private readonly ZipArchive _zip;
    private readonly BundleDocument _document;
    private readonly Dictionary<string, List<BundleAssetRecord>> _index = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<BundleAssetRecord, Lazy<object?>> _natural = new();
    private readonly ConcurrentDictionary<(BundleAssetRecord Record, Type Type), object> _converted = new();
    private volatile bool _unloaded;

    private Bundle(BundleDocument document, ZipArchive zip, long size)
    {
        _document = document;
        _zip = zip;
        Size = size;
        foreach (var record in document.Assets)
            foreach (var key in AssetNames.Keys(record, document.PathsOnly))
            {
                if (!_index.TryGetValue(key, out var list)) _index[key] = list = [];
                list.Add(record);
            }
    }

    public string Name => _document.Name;

    public string Variant => _document.Variant;

    /// <summary>The name the manifest uses: "name" or "name.variant".</summary>
    public string FullName => Variant.Length == 0 ? Name : Name + "." + Variant;

    public string Hash => _document.Hash;

    public IReadOnlyList<string> Dependencies => _document.Dependencies;

    public IReadOnlyList<BundleAssetRecord> Assets => _document.Assets;

    /// <summary>The bundle file's size in bytes.</summary>
    public long Size { get; }

    public bool IsLoaded => !_unloaded;

    /// <summary>The bundles loaded now, oldest first.</summary>
    public static IReadOnlyList<Bundle> GetAllLoaded()
    {
        lock (RegistryGate) return [.. LoadedBundles];
    }

    /// <summary>The most recently loaded bundle of that name ("name" or "name.variant"), or none.</summary>
    public static Bundle? GetLoaded(string name)
    {
        lock (RegistryGate)
        {
            for (var i = LoadedBundles.Count - 1; i >= 0; i--)
                if (string.Equals(LoadedBundles[i].FullName, name, StringComparison.OrdinalIgnoreCase)
                    || string.Equals(LoadedBundles[i].Name, name, StringComparison.OrdinalIgnoreCase))
                    return LoadedBundles[i];
        }
        return null;
    }

    /// <summary>Opens bundle bytes; none, with the reason in the error log, when they are not a bundle.</summary>
    public static Bundle? LoadFromMemory(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var (bundle, failure) = TryOpen(data, "memory");
        if (failure is not null) EngineLog.Error(failure);
        return bundle;
    }

    /// <summary>Opens a bundle file; none, with the reason in the error log, when it is missing or not a bundle.</summary>
    public static Bundle? LoadFromFile(string path)
    {
        var (bundle, ioError, formatError) = TryLoadFile(path);
        if (ioError is not null) EngineLog.Error(ioError);
        if (formatError is not null) EngineLog.Error(formatError);
        return bundle;
    }

    public static BundleLoadRequest LoadFromFileAsync(string path) => BundleLoadRequest.Start(path, () => TryLoadFile(path));

    public static BundleLoadRequest LoadFromMemoryAsync(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return BundleLoadRequest.Start("memory", () =>
        {
            var (bundle, failure) = TryOpen(data, "memory");
            return (bundle, null, failure);
        });
    }

    /// <summary>Reads a file and opens it: the read's error, or the format's, or the bundle.</summary>
    internal static (Bundle? Bundle, string? IoError, string? FormatError) TryLoadFile(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, $"Cannot read the bundle file '{path}': {e.Message}", null);
        }
        var (bundle, failure) = TryOpen(data, path);
        return (bundle, null, failure);
    }

    internal static (Bundle? Bundle, string? Failure) TryOpen(byte[] data, string source)
    {
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            var indexEntry = zip.GetEntry(BundleFormat.IndexEntry) ?? throw new InvalidDataException($"it has no {BundleFormat.IndexEntry}");
            var document = BundleIndexReader.ReadIndex(ReadAll(indexEntry));
            if (document.Format != BundleFormat.Version)
                throw new InvalidDataException($"its format is {document.Format}, this engine reads format {BundleFormat.Version}");
            CheckIndex(document);
            var bundle = new Bundle(document, zip, data.Length);
            lock (RegistryGate) LoadedBundles.Add(bundle);
            return (bundle, null);
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or IOException)
        {
            zip?.Dispose();
            return (null, $"'{source}' is not a bundle: {e.Message}");
        }
    }

    // The index is JSON from the file: well-formed JSON can still hold nulls where the reader needs values.
    private static void CheckIndex(BundleDocument document)
    {
        if (string.IsNullOrEmpty(document.Name)) throw new InvalidDataException("its index has no name");
        if (document.Variant is null || document.Hash is null) throw new InvalidDataException("its index has a null variant or hash");
        if (document.Dependencies is null || document.Dependencies.Any(d => d is null)) throw new InvalidDataException("its index has a null dependency list or entry");
        if (document.Assets is null) throw new InvalidDataException("its index has no asset list");
        for (var i = 0; i < document.Assets.Count; i++)
        {
            var record = document.Assets[i] ?? throw new InvalidDataException($"its asset #{i + 1} is null");
            if (record.Name is null || record.Path is null || record.Entry is null || record.Type is null)
                throw new InvalidDataException($"its asset #{i + 1} has a null name, path, type or entry");
            if (!AssetKind.All.Contains(record.Type)) throw new InvalidDataException($"the asset '{record.Path}' has the unknown type '{record.Type}'");
        }
    }

    public bool Contains(string name) => _index.ContainsKey(AssetNames.Normalize(name));

    /// <summary>The paths of every asset, in index order.</summary>
    public string[] GetAllAssetNames() => _document.Assets.Select(a => a.Path).Distinct().ToArray();

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset of that name as <paramref name="type"/>, or none (with a reason in the error log when it exists but cannot load).</summary>
    public object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        var record = Find(name, type);
        if (record is null) return null;
        var natural = LoadNatural(record);
        return natural is null ? null : Convert(record, natural, type);
    }

    /// <summary>Starts decoding on a worker thread; the result is read from the request.</summary>
    public AssetLoadRequest LoadAssetAsync<T>(string name) where T : class => LoadAssetAsync(name, typeof(T));

    public AssetLoadRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        var record = Find(name, type);
        return record is null ? AssetLoadRequest.Empty(this, type) : AssetLoadRequest.Start(this, record, type);
    }

    /// <summary>Drops one loaded asset (destroying it), so the next load decodes it afresh.</summary>
    public void Release(object asset)
    {
        foreach (var (key, value) in _converted)
            if (ReferenceEquals(value, asset))
            {
                _converted.TryRemove(key, out _);
                if (_natural.TryGetValue(key.Record, out var lazy) && lazy.IsValueCreated && ReferenceEquals(lazy.Value, asset))
                    _natural.TryRemove(key.Record, out _);
                AssetTypes.Destroy(asset);
                return;
            }
        foreach (var (record, lazy) in _natural)
            if (lazy.IsValueCreated && ReferenceEquals(lazy.Value, asset))
            {
                _natural.TryRemove(record, out _);
                AssetTypes.Destroy(asset);
                return;
            }
    }

    /// <summary>Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is destroyed too; without, they stay usable.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded) return;
        _unloaded = true;
        lock (RegistryGate) LoadedBundles.Remove(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var converted in _converted.Values) AssetTypes.Destroy(converted);
            foreach (var lazy in _natural.Values)
                if (lazy.IsValueCreated && lazy.Value is { } natural) AssetTypes.Destroy(natural);
        }
        _converted.Clear();
        _natural.Clear();
        lock (_zipGate) _zip.Dispose();
    }

    public override string ToString() => $"Bundle {FullName} ({Hash})";

    internal BundleAssetRecord? Find(string name, Type type)
    {
        if (_unloaded)
        {
            EngineLog.Error($"Cannot load '{name}' from the bundle '{FullName}': it has been unloaded.");
            return null;
        }
        if (!_index.TryGetValue(AssetNames.Normalize(name), out var records)) return null;
        foreach (var record in records)
            if (AssetTypes.Matches(record, type)) return record;
        return null;
    }

    internal object? LoadNatural(BundleAssetRecord record)
    {
        var lazy = _natural.GetOrAdd(record, r => new Lazy<object?>(() => DecodeOrLog(r), LazyThreadSafetyMode.ExecutionAndPublication));
        return lazy.Value;
    }

    internal object? Convert(BundleAssetRecord record, object natural, Type type)
    {
        if (type.IsInstanceOfType(natural)) return natural;
        if (_converted.TryGetValue((record, type), out var known)) return known;
        // A component of a template comes from the one dormant object of that template.
        if (natural is Templates.Template && typeof(Objects.Component).IsAssignableFrom(type))
            return (Convert(record, natural, typeof(Objects.SceneObject)) as Objects.SceneObject)?.GetComponent(type);
        object? converted;
        try
        {
            converted = AssetTypes.Convert(natural, record.Type, type);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or InvalidDataException or MissingMethodException)
        {
            EngineLog.Error($"Cannot load '{record.Path}' of the bundle '{FullName}' as {type.Name}: {e.Message}");
            return null;
        }
        return converted is null ? null : _converted.GetOrAdd((record, type), converted);
    }

    internal byte[] ReadEntry(string name)
    {
        lock (_zipGate)
        {
            var entry = _zip.GetEntry(name) ?? throw new InvalidDataException($"the bundle '{FullName}' has no entry '{name}'");
            return ReadAll(entry);
        }
    }

    private object? DecodeOrLog(BundleAssetRecord record)
    {
        try
        {
            return AssetDecoder.Decode(this, record);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or System.Text.Json.JsonException or ArgumentException or ObjectDisposedException)
        {
            EngineLog.Error($"Cannot load '{record.Path}' of the bundle '{FullName}': {e.Message}");
            return null;
        }
    }

    /// <summary>Deflate cannot expand one byte into more than this many; a larger declared size is false.</summary>
    private const long MaxDeflateRatio = 1032;

    // The declared size comes from the file: it is checked against what the compressed bytes can hold
    // before anything is allocated, and a short entry is a format error rather than a stream error.
    private static byte[] ReadAll(ZipArchiveEntry entry)
    {
        if (entry.Length > Array.MaxLength || entry.Length > (entry.CompressedLength + 1) * MaxDeflateRatio)
            throw new InvalidDataException($"the entry '{entry.FullName}' declares {entry.Length} bytes, more than its {entry.CompressedLength} compressed bytes can hold");
        using var stream = entry.Open();
        var data = new byte[entry.Length];
        try
        {
            stream.ReadExactly(data);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"the entry '{entry.FullName}' is shorter than its declared {entry.Length} bytes");
        }
        return data;
    }

    internal static void ResetRegistry()
    {
        lock (RegistryGate) LoadedBundles.Clear();
    }
}

using System.Collections;
using System.Text;

namespace Framework;

/// <summary>
/// An INI document: sections by case-insensitive name, in the order their names were first stored.
/// Saving writes UTF-8 without a byte-order mark.
/// </summary>
public sealed class IniFile : IDictionary<string, IniSection>
{
    public static readonly IEqualityComparer<string> DefaultComparer = new CaseInsensitiveStringComparer();

    private static readonly Encoding Utf8NoMark = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly OrderedDictionary<string, IniSection> _sections;

    public IniFile() : this(DefaultComparer)
    {
    }

    public IniFile(IEqualityComparer<string> comparer)
    {
        ArgumentNullException.ThrowIfNull(comparer);
        StringComparer = comparer;
        _sections = new OrderedDictionary<string, IniSection>(comparer);
    }

    /// <summary>The comparer the file gives to every section it creates.</summary>
    public IEqualityComparer<string> StringComparer { get; }

    public bool SaveEmptySections { get; set; }

    public int Count => _sections.Count;

    public bool IsReadOnly => false;

    public ICollection<string> Keys => _sections.Keys;

    public ICollection<IniSection> Values => _sections.Values;

    /// <summary>Reading a missing name creates, stores and returns an empty unordered section.</summary>
    public IniSection this[string name]
    {
        get
        {
            if (_sections.TryGetValue(name, out var section)) return section;
            section = new IniSection(StringComparer);
            _sections[name] = section;
            return section;
        }
        set => _sections[name] = Adopt(value);
    }

    public void Load(string path, bool ordered = false)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileUtil.DefaultBufferSize);
        Load(stream, ordered);
    }

    /// <summary>Decodes UTF-8 unless a byte-order mark names another encoding; closes the stream.</summary>
    public void Load(Stream stream, bool ordered = false)
    {
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        Load(reader, ordered);
    }

    public void Load(TextReader reader, bool ordered = false)
    {
        ArgumentNullException.ThrowIfNull(reader);
        IniSection? current = null;
        while (reader.ReadLine() is { } line)
        {
            var stripped = line.AsSpan().TrimStart();
            if (stripped.IsEmpty) continue;

            if (stripped[0] == '[')
            {
                var close = stripped.IndexOf(']');
                if (close < 0) continue;
                current = new IniSection(StringComparer) { Ordered = ordered };
                _sections[stripped[1..close].Trim().ToString()] = current;
                continue;
            }

            if (current is null || stripped[0] == ';') continue;
            if (LoadValue(line, out var key, out var value)) current[key] = value;
        }
    }

    /// <summary>Splits a key line at its first "="; a line without one, or starting with one, is no key line.</summary>
    public static bool LoadValue(string line, out string key, out string value)
    {
        ArgumentNullException.ThrowIfNull(line);
        var equals = line.IndexOf('=');
        if (equals <= 0)
        {
            key = "";
            value = "";
            return false;
        }

        key = line[..equals].Trim();
        value = line[(equals + 1)..].Trim();
        return true;
    }

    public void Save(string path, FileMode mode = FileMode.Create)
    {
        using var stream = new FileStream(path, mode, FileAccess.Write, FileShare.None, FileUtil.DefaultBufferSize);
        using (var writer = new StreamWriter(stream, Utf8NoMark, FileUtil.DefaultBufferSize, leaveOpen: true))
        {
            Save(writer);
        }

        // Opening an existing file without truncating would otherwise leave the old text's tail behind.
        if (mode != FileMode.Append) stream.SetLength(stream.Position);
    }

    /// <summary>Writes the document and closes the stream.</summary>
    public void Save(Stream stream)
    {
        using var writer = new StreamWriter(stream, Utf8NoMark, FileUtil.DefaultBufferSize);
        Save(writer);
    }

    public void Save(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        foreach (var (name, section) in _sections)
        {
            if (section.Count == 0 && !SaveEmptySections) continue;
            writer.WriteLine("[" + name.Trim() + "]");
            foreach (var (key, value) in section) writer.WriteLine(key + "=" + value.Value);
            writer.WriteLine();
        }
    }

    public string GetContents()
    {
        using var memory = new MemoryStream();
        Save(memory);
        return Encoding.UTF8.GetString(memory.ToArray());
    }

    public bool ContainsSection(string name) => _sections.ContainsKey(name);

    public bool TryGetSection(string name, out IniSection section) => _sections.TryGetValue(name, out section!);

    public bool ContainsKey(string key) => _sections.ContainsKey(key);

    public bool TryGetValue(string key, out IniSection value) => _sections.TryGetValue(key, out value!);

    public void Add(string name, IniSection section) => _sections.Add(name, Adopt(section));

    public IniSection Add(string name, bool ordered = false)
    {
        var section = new IniSection(StringComparer) { Ordered = ordered };
        _sections.Add(name, section);
        return section;
    }

    public IniSection Add(string name, IDictionary<string, IniValue> values, bool ordered = false)
    {
        var section = new IniSection(values, StringComparer) { Ordered = ordered };
        _sections.Add(name, section);
        return section;
    }

    public bool Remove(string name) => _sections.Remove(name);

    public void Clear() => _sections.Clear();

    public void Add(KeyValuePair<string, IniSection> item) => Add(item.Key, item.Value);

    public bool Contains(KeyValuePair<string, IniSection> item) =>
        _sections.TryGetValue(item.Key, out var section) && ReferenceEquals(section, item.Value);

    public bool Remove(KeyValuePair<string, IniSection> item) => Contains(item) && _sections.Remove(item.Key);

    public void CopyTo(KeyValuePair<string, IniSection>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<string, IniSection>>)_sections).CopyTo(array, arrayIndex);

    public IEnumerator<KeyValuePair<string, IniSection>> GetEnumerator() => _sections.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>A section with another comparer would disagree with the file on which keys are equal.</summary>
    private IniSection Adopt(IniSection section)
    {
        ArgumentNullException.ThrowIfNull(section);
        return Equals(section.Comparer, StringComparer) ? section : new IniSection(section, StringComparer);
    }

    /// <summary>Names equal without regard to letter case. The hash follows the same rule as the
    /// equality so that no two equal names can land in different buckets.</summary>
    public sealed class CaseInsensitiveStringComparer : IEqualityComparer<string>
    {
        public bool Equals(string? x, string? y) => string.Equals(x, y, StringComparison.OrdinalIgnoreCase);

        public int GetHashCode(string obj) => string.GetHashCode(obj, StringComparison.OrdinalIgnoreCase);
    }
}

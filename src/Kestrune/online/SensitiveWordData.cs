using System.Formats.Nrbf;

namespace Framework.Service;

/// <summary>
/// The banned-word data: a serialised object stream (MS-NRBF) whose root is the class
/// <see cref="ClassName"/> with an Int32 "Version" and a String[] "Words". It is decoded by the
/// NRBF reader, which only parses records and never creates the types they name, and is held to size
/// limits before and while it is read, so a corrupt or hostile bundle costs a clear error, no more.
/// </summary>
internal static class SensitiveWordData
{
    public const string ClassName = "Framework.Service.SensitiveWordList";
    public const string LibraryName = "Kestrune";
    public const string VersionMember = "Version";
    public const string WordsMember = "Words";
    public const int FormatVersion = 1;

    public const int MaxBytes = 8 * 1024 * 1024;
    public const int MaxWords = 200_000;
    public const int MaxWordLength = 64;
    public const int MaxTotalCharacters = 2_000_000;

    /// <summary>The words of the stream; <see cref="InvalidDataException"/> when it is not a word list within the limits.</summary>
    public static string[] Read(byte[] bytes)
    {
        if (bytes.Length > MaxBytes)
            throw new InvalidDataException($"The banned-word data is {bytes.Length} bytes, over the limit of {MaxBytes}.");
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes))
            throw new InvalidDataException("The banned-word data is not a serialised object stream.");
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var root = NrbfDecoder.DecodeClassRecord(stream);
            if (root.TypeName.FullName != ClassName)
                throw new InvalidDataException($"The banned-word data holds a {root.TypeName.FullName}, not a {ClassName}.");
            var version = root.GetInt32(VersionMember);
            if (version != FormatVersion)
                throw new InvalidDataException($"The banned-word data has version {version}; this build reads version {FormatVersion}.");
            return Words(root);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException("The banned-word data is not a word list: " + e.Message, e);
        }
    }

    private static string[] Words(ClassRecord root)
    {
        if (root.GetArrayRecord(WordsMember) is not SZArrayRecord<string> array)
            throw new InvalidDataException($"The banned-word data's {WordsMember} is not an array of texts.");
        if (array.Length > MaxWords)
            throw new InvalidDataException($"The banned-word data has {array.Length} words, over the limit of {MaxWords}.");
        var words = new List<string>(array.Length);
        var total = 0;
        foreach (var word in array.GetArray())
        {
            if (string.IsNullOrEmpty(word)) continue;
            if (word.Length > MaxWordLength)
                throw new InvalidDataException($"The banned-word data has a word of {word.Length} characters, over the limit of {MaxWordLength}.");
            total += word.Length;
            if (total > MaxTotalCharacters)
                throw new InvalidDataException($"The banned-word data has over {MaxTotalCharacters} characters of words.");
            words.Add(word);
        }
        return words.ToArray();
    }
}

using System.Text;

namespace Kestrune.Tests.Online;

/// <summary>
/// Writes the small MS-NRBF streams the banned-word tests need: one class record with an Int32 and a
/// String[] member, as a serialiser of that class would. The class, library and member names are
/// parameters, so a fixture can also name a type the reader must refuse.
/// </summary>
internal static class NrbfWriter
{
    private const byte Header = 0, ClassWithMembersAndTypes = 5, BinaryObjectString = 6, MemberReference = 9;
    private const byte ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12, ArraySingleString = 17;
    private const byte BinaryTypePrimitive = 0, BinaryTypeStringArray = 6, PrimitiveInt32 = 8;
    private const int RootId = 1, LibraryId = 2, ArrayId = 3;

    public static byte[] WordList(IReadOnlyList<string?> words, int version = 1, string className = "Framework.Service.SensitiveWordList",
        string library = "Kestrune", string versionMember = "Version", string wordsMember = "Words")
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.UTF8);
        w.Write(Header);
        w.Write(RootId);
        w.Write(-1);
        w.Write(1);
        w.Write(0);
        w.Write(BinaryLibrary);
        w.Write(LibraryId);
        w.Write(library);
        w.Write(ClassWithMembersAndTypes);
        w.Write(RootId);
        w.Write(className);
        w.Write(2);
        w.Write(versionMember);
        w.Write(wordsMember);
        w.Write(BinaryTypePrimitive);
        w.Write(BinaryTypeStringArray);
        w.Write(PrimitiveInt32);
        w.Write(LibraryId);
        w.Write(version);
        w.Write(MemberReference);
        w.Write(ArrayId);
        w.Write(ArraySingleString);
        w.Write(ArrayId);
        w.Write(words.Count);
        for (var i = 0; i < words.Count; i++)
        {
            if (words[i] is not { } word)
            {
                w.Write(ObjectNull);
                continue;
            }
            w.Write(BinaryObjectString);
            w.Write(ArrayId + 1 + i);
            // BinaryWriter's string form is NRBF's length-prefixed string: a 7-bit length of the UTF-8 bytes, then the bytes.
            w.Write(word);
        }
        w.Write(MessageEnd);
        w.Flush();
        return stream.ToArray();
    }
}

/*
 * Pins down the dialect that IniFile reads and writes, and how it stores its IniSection objects.
 * Most tests load a text and compare GetContents, which writes a header, the key=value lines and a
 * blank line for each section. Expected texts are written with \n and converted to the platform's
 * line ending before comparison. The later tests cover files on disk, sections created or replaced
 * through the indexer, and section conversions.
 */
using System.Text;
using Framework;

namespace Kestrune.Tests.Files;

public sealed class IniFileTests
{
    private static readonly string NewLine = Environment.NewLine;

    /// <summary>
    /// Pairs an input with its saved form. A line splits at its first "=", so "k = x = y" gives k
    /// with "x = y". A line starting with "=" is dropped, but "=" after blanks gives an empty key.
    /// ";" starts a comment only at the front of a line, and "#" doesn't start one. A header
    /// without "]" is ignored, so its keys stay in the section before it. Keys before a first
    /// header are lost. A repeated section replaces the earlier one but keeps the first spelling.
    /// </summary>
    public static TheoryData<string, string> ParseCases => new()
    {
        { "[a] trailing text\nk=v", "[a]\nk=v\n\n" },
        { "[]\nk=v", "[]\nk=v\n\n" },
        { "[a]\n[b\nk=v", "[a]\nk=v\n\n" },
        { "[a]\nk = x = y ", "[a]\nk=x = y\n\n" },
        { "[a]\nk=", "[a]\nk=\n\n" },
        { "[a]\n=v\nk=1", "[a]\nk=1\n\n" },
        { "[a]\n   = v", "[a]\n=v\n\n" },
        { "[a]\nKey=1\nkey=2", "[a]\nKey=2\n\n" },
        { "[a]\nx=1\n[A]\ny=2", "[a]\ny=2\n\n" },
        { "[a]\n;c=1\n  ;d=2\n#k=2\nv=1;2", "[a]\n#k=2\nv=1;2\n\n" },
        { "k=1\n[a]\nj=2", "[a]\nj=2\n\n" },
        { "  [ s ]  \n\tk\t=\t\"v\" ", "[s]\nk=\"v\"\n\n" },
        { "[a]\rk=v\r\nj=w\n", "[a]\nk=v\nj=w\n\n" },
        { "[a]\njunk\n\n   \nk=v", "[a]\nk=v\n\n" },
        { "[empty]\n[a]\nk=v", "[a]\nk=v\n\n" },
        { "[a]\nk=v\n[b]\nk=w", "[a]\nk=v\n\n[b]\nk=w\n\n" },
    };

    [Theory]
    [MemberData(nameof(ParseCases))]
    public void Dialect(string text, string saved)
    {
        var ini = new IniFile();
        ini.Load(new StringReader(text));
        Assert.Equal(saved.Replace("\n", NewLine), ini.GetContents());
    }

    [Fact]
    public void Repeated_key_keeps_its_first_position_in_an_ordered_section()
    {
        var ini = new IniFile();
        // X=3 matches x without regard to case, so it changes the value in place; the first
        // spelling and position 0 stay.
        ini.Load(new StringReader("[a]\nx=1\ny=2\nX=3"), ordered: true);
        var section = ini["a"];
        Assert.Equal(["x", "y"], section.Keys);
        Assert.Equal("3", section["X"].Value);
        Assert.Equal(0, section.IndexOf("X"));
    }

    [Fact]
    public void Loading_adds_to_the_document()
    {
        var ini = new IniFile();
        ini.Load(new StringReader("[a]\nx=1"));
        ini.Load(new StringReader("[b]\ny=2"));
        Assert.Equal("1", ini["A"]["X"].Value);
        Assert.Equal("2", ini["b"]["y"].Value);
    }

    [Theory]
    [InlineData("utf-8")]
    [InlineData("utf-16")]
    public void Byte_order_marks_name_the_encoding(string encodingName)
    {
        var encoding = Encoding.GetEncoding(encodingName);
        // The accented letters come out wrong if the mark is ignored and the wrong encoding is
        // used.
        var bytes = encoding.GetPreamble().Concat(encoding.GetBytes("[Config]\nName=Ünï")).ToArray();
        var ini = new IniFile();
        ini.Load(new MemoryStream(bytes));
        Assert.Equal("Ünï", ini["config"]["name"].Value);
    }

    [Fact]
    public void Save_writes_exact_bytes_without_a_byte_order_mark()
    {
        var ini = new IniFile();
        // Add trims the name, since the header is saved as [s]. The "empty" section is skipped on
        // saving until SaveEmptySections is set, whereas "none" holds one key with a default value
        // and so counts as filled.
        ini.Add(" s ")["k"] = "v";
        ini.Add("empty");
        ini.Add("none", new Dictionary<string, IniValue> { ["n"] = IniValue.Default });

        var memory = new MemoryStream();
        ini.Save(memory);
        Assert.Equal(Encoding.UTF8.GetBytes("[s]\nk=v\n\n[none]\nn=\n\n".Replace("\n", NewLine)), memory.ToArray());

        ini.SaveEmptySections = true;
        Assert.Equal("[s]\nk=v\n\n[empty]\n\n[none]\nn=\n\n".Replace("\n", NewLine), ini.GetContents());
    }

    [Fact]
    public void Saving_over_a_longer_file_leaves_no_old_tail()
    {
        var path = Path.Combine(Path.GetTempPath(), "kestrune-ini-" + Guid.NewGuid().ToString("N") + ".ini");
        try
        {
            File.WriteAllText(path, new string('x', 500));
            var ini = new IniFile();
            ini.Add("a")["k"] = "v";
            // OpenOrCreate doesn't truncate by itself, so Save has to cut off what is left of the
            // 500 characters.
            ini.Save(path, FileMode.OpenOrCreate);
            Assert.Equal(ini.GetContents(), File.ReadAllText(path));

            var loaded = new IniFile();
            loaded.Load(path);
            Assert.Equal("v", loaded["a"]["k"].Value);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Reading_a_missing_section_creates_it()
    {
        var ini = new IniFile();
        // Merely reading through the indexer adds the section. That stays invisible in the output
        // until SaveEmptySections is on.
        Assert.Empty(ini["x"]);
        Assert.True(ini.ContainsSection("X"));
        Assert.Equal("", ini.GetContents());
        ini.SaveEmptySections = true;
        Assert.Equal("[x]" + NewLine + NewLine, ini.GetContents());
    }

    [Fact]
    public void Sections_with_another_comparer_are_copied_to_the_files_comparer()
    {
        var ini = new IniFile();
        // A section with a different comparer is copied on assignment, so "KEY" finds "Key"
        // afterwards and the caller's object is no longer the stored one. With the default
        // comparer, as below, the same instance is kept.
        var foreign = new IniSection(StringComparer.Ordinal) { ["Key"] = "1" };
        ini["s"] = foreign;
        Assert.NotSame(foreign, ini["s"]);
        Assert.Equal("1", ini["S"]["KEY"].Value);

        var own = new IniSection(IniFile.DefaultComparer);
        ini["t"] = own;
        Assert.Same(own, ini["t"]);

        // "T" equals the existing "t", and Add throws on a duplicate where the indexer would
        // replace.
        Assert.Throws<ArgumentException>(() => ini.Add("T", new IniSection()));
    }

    [Fact]
    public void Restored_section_keeps_its_place_in_the_document()
    {
        var ini = new IniFile();
        // The second [a] discards x=1, yet the section stays ahead of [b].
        ini.Load(new StringReader("[a]\nx=1\n[b]\ny=2\n[a]\nz=3"));
        Assert.Equal(["a", "b"], ini.Keys);
        Assert.Equal("[a]\nz=3\n\n[b]\ny=2\n\n".Replace("\n", NewLine), ini.GetContents());
    }

    [Fact]
    public void Section_conversions_and_copies()
    {
        IniSection section = new Dictionary<string, IniValue> { ["A"] = "1" };
        Assert.Equal("1", section["a"].Value);
        // Unlike the file's indexer, reading a missing key returns the default and adds nothing.
        Assert.Equal(IniValue.Default, section["missing"]);
        Assert.False(section.ContainsKey("missing"));

        // The conversion hands out the section's own map, not a copy: a write through it shows up
        // in the section.
        var map = (OrderedDictionary<string, IniValue>)section;
        map["b"] = "2";
        Assert.Equal("2", section["B"].Value);

        section.Ordered = true;
        var copy = new IniSection(section);
        // Copying takes the pairs in their order but not the Ordered flag.
        Assert.False(copy.Ordered);
        Assert.Equal(section.ToArray(), copy.ToArray());
    }
}

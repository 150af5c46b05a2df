using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Framework.Service;

namespace Kestrune.Bench;

/// <summary>
/// The banned-word filter over a 10,240-character text (Chinese and ASCII, about 60 banned words in
/// it) with 10,000 banned words: the Aho–Corasick matcher against a naive search of the text for each
/// word in turn, in the same run; and the cost of building the matcher from the words.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SensitiveWordBenchmarks
{
    public const int TextLength = 10_240;
    private const int WordCount = 10_000;

    private string[] _words = null!;
    private string _text = null!;
    private BannedWordMatcher _matcher = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(20261227);
        // Common Chinese characters and lower-case letters, so words share prefixes as real lists do.
        var alphabet = Enumerable.Range(0x4E00, 2500).Select(c => (char)c).Concat("abcdefghijklmnopqrstuvwxyz").ToArray();
        string Word(int min, int max) => new(Enumerable.Range(0, random.Next(min, max + 1)).Select(_ => alphabet[random.Next(alphabet.Length)]).ToArray());
        _words = Enumerable.Range(0, WordCount).Select(_ => Word(2, 6)).Distinct().ToArray();
        var text = new System.Text.StringBuilder(TextLength + 16);
        while (text.Length < TextLength)
            text.Append(random.Next(20) == 0 ? _words[random.Next(_words.Length)] : Word(1, 8)).Append(' ');
        _text = text.ToString(0, TextLength);
        _matcher = BannedWordMatcher.Build(_words);
        if (_matcher.Replace(_text) != NaiveReplace(_text, _words)) throw new InvalidOperationException("The two filters disagree.");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Filter")]
    public string NaivePerWordSearch() => NaiveReplace(_text, _words);

    [Benchmark, BenchmarkCategory("Filter")]
    public string Filter() => _matcher.Replace(_text);

    [Benchmark, BenchmarkCategory("Build")]
    public int BuildMatcher() => BannedWordMatcher.Build(_words).WordCount;

    // What a filter without a multi-pattern matcher does: one ordinal search of the text per word.
    private static string NaiveReplace(string text, string[] words)
    {
        char[]? result = null;
        foreach (var word in words)
        {
            for (var at = text.IndexOf(word, StringComparison.Ordinal); at >= 0; at = text.IndexOf(word, at + 1, StringComparison.Ordinal))
            {
                result ??= text.ToCharArray();
                result.AsSpan(at, word.Length).Fill('*');
            }
        }
        return result is null ? text : new string(result);
    }
}

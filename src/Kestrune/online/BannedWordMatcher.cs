namespace Framework.Service;

/// <summary>
/// An Aho–Corasick automaton over the banned words, as <see cref="TextFold"/> sees them: one pass over a
/// text finds every banned word, overlapping ones included, whatever filler lies inside it. Immutable
/// once built, so one matcher serves any number of threads.
/// </summary>
internal sealed class BannedWordMatcher
{
    // Per character of the folded alphabet: its code (1..n), NotInWords, or SkipFiller.
    private const ushort NotInWords = 0;
    private const ushort SkipFiller = ushort.MaxValue;
    private const char Mask = '*';

    private readonly ushort[] _codes;
    private readonly int[] _rootNext;
    private readonly int[] _childStart;
    private readonly ushort[] _childCode;
    private readonly int[] _childState;
    private readonly int[] _fail;
    private readonly int[] _matchLength;
    private readonly int _ringMask;

    private BannedWordMatcher(ushort[] codes, int[] rootNext, int[] childStart, ushort[] childCode, int[] childState, int[] fail, int[] matchLength, int longestWord)
    {
        _codes = codes;
        _rootNext = rootNext;
        _childStart = childStart;
        _childCode = childCode;
        _childState = childState;
        _fail = fail;
        _matchLength = matchLength;
        _ringMask = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, longestWord)) - 1;
    }

    /// <summary>How many distinct words (after folding) the matcher holds.</summary>
    public int WordCount { get; private init; }

    public static BannedWordMatcher Build(IEnumerable<string?> words) => new BannedWordTrie(words).Compile();

    /// <summary>
    /// The text with every banned word masked, one "*" per character from the word's first to its last
    /// character (filler inside it included); the same string when nothing matched.
    /// </summary>
    public string Replace(string text)
    {
        char[]? result = null;
        Span<int> ring = _ringMask < 256 ? stackalloc int[_ringMask + 1] : new int[_ringMask + 1];
        var codes = _codes;
        var state = 0;
        var seen = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var code = codes[text[i]];
            if (code == SkipFiller) continue;
            ring[seen++ & _ringMask] = i;
            state = code == NotInWords ? 0 : Next(state, code);
            var length = _matchLength[state];
            if (length == 0) continue;
            result ??= text.ToCharArray();
            var start = ring[(seen - length) & _ringMask];
            result.AsSpan(start, i - start + 1).Fill(Mask);
        }
        return result is null ? text : new string(result);
    }

    private int Next(int state, ushort code)
    {
        while (state != 0)
        {
            var next = Child(state, code);
            if (next > 0) return next;
            state = _fail[state];
        }
        return _rootNext[code];
    }

    private int Child(int state, ushort code) => Child(_childStart, _childCode, _childState, state, code);

    // Children are sorted by code: a state with many (a common first character) costs a binary search.
    private static int Child(int[] childStart, ushort[] childCode, int[] childState, int state, ushort code)
    {
        var lo = childStart[state];
        var hi = childStart[state + 1] - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var c = childCode[mid];
            if (c == code) return childState[mid];
            if (c < code) lo = mid + 1;
            else hi = mid - 1;
        }
        return 0;
    }

    /// <summary>The trie of the folded words while it is built, then compiled to flat arrays with failure links.</summary>
    private sealed class BannedWordTrie
    {
        private readonly ushort[] _codes = new ushort[char.MaxValue + 1];
        private readonly Dictionary<long, int> _edges = [];
        private readonly List<int> _depth = [0];
        private readonly List<bool> _terminal = [false];
        private int _alphabet;
        private int _longest;
        private int _words;

        public BannedWordTrie(IEnumerable<string?> words)
        {
            var fold = TextFold.Map;
            for (var c = 0; c <= char.MaxValue; c++) if (fold[c] == TextFold.Filler) _codes[c] = SkipFiller;
            foreach (var word in words)
                if (!string.IsNullOrEmpty(word)) Insert(word, fold);
            // A character that folds onto a word's character matches it: 'Ａ' and 'A' take the code of 'a'.
            for (var c = 0; c <= char.MaxValue; c++)
            {
                var folded = fold[c];
                if (folded != TextFold.Filler && folded != c) _codes[c] = _codes[folded];
            }
        }

        public BannedWordMatcher Compile()
        {
            var states = _depth.Count;
            var edges = _edges.Select(e => (Parent: (int)(e.Key >> 16), Code: (ushort)e.Key, Child: e.Value))
                .OrderBy(e => e.Parent).ThenBy(e => e.Code).ToArray();
            var childStart = new int[states + 1];
            var childCode = new ushort[edges.Length];
            var childState = new int[edges.Length];
            var rootNext = new int[_alphabet + 1];
            for (var i = 0; i < edges.Length; i++)
            {
                childStart[edges[i].Parent + 1]++;
                childCode[i] = edges[i].Code;
                childState[i] = edges[i].Child;
                if (edges[i].Parent == 0) rootNext[edges[i].Code] = edges[i].Child;
            }
            for (var s = 0; s < states; s++) childStart[s + 1] += childStart[s];

            // Breadth first, so a state's failure target (always shallower) is finished before it.
            var fail = new int[states];
            var matchLength = new int[states];
            var queue = new Queue<int>();
            for (var e = childStart[0]; e < childStart[1]; e++) queue.Enqueue(childState[e]);
            foreach (var s in queue) matchLength[s] = _terminal[s] ? 1 : 0;
            while (queue.Count > 0)
            {
                var s = queue.Dequeue();
                for (var e = childStart[s]; e < childStart[s + 1]; e++)
                {
                    var child = childState[e];
                    var code = childCode[e];
                    var f = fail[s];
                    var target = 0;
                    while (true)
                    {
                        target = f == 0 ? rootNext[code] : Child(childStart, childCode, childState, f, code);
                        if (target != 0 || f == 0) break;
                        f = fail[f];
                    }
                    fail[child] = target;
                    // The longest word ending here: this state's own, or the longest of its failure chain.
                    matchLength[child] = _terminal[child] ? _depth[child] : matchLength[target];
                    queue.Enqueue(child);
                }
            }
            return new BannedWordMatcher(_codes, rootNext, childStart, childCode, childState, fail, matchLength, _longest) { WordCount = _words };
        }

        private void Insert(string word, char[] fold)
        {
            var state = 0;
            var depth = 0;
            foreach (var raw in word)
            {
                var c = fold[raw];
                if (c == TextFold.Filler) continue;
                if (_codes[c] == NotInWords)
                {
                    if (_alphabet == SkipFiller - 1) throw new InvalidDataException("The banned words use more distinct characters than the matcher holds.");
                    _codes[c] = (ushort)++_alphabet;
                }
                var key = ((long)state << 16) | _codes[c];
                if (!_edges.TryGetValue(key, out var next))
                {
                    next = _depth.Count;
                    _edges.Add(key, next);
                    _depth.Add(depth + 1);
                    _terminal.Add(false);
                }
                state = next;
                depth++;
            }
            if (depth == 0 || _terminal[state]) return;
            _terminal[state] = true;
            _longest = Math.Max(_longest, depth);
            _words++;
        }
    }
}

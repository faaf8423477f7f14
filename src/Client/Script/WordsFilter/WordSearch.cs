using System.Text;
using Common;
using Engine;

namespace WordsFilter;

/// <summary>
/// The sensitive-word filter: masks listed words with "*" and tells whether a text holds one.
/// Texts and words are lower-cased and the skip-set characters are removed from both before
/// matching, so a word is found also when such characters are typed between its letters. The
/// matching runs an Aho-Corasick automaton over the four 4-bit nibbles of each UTF-16 unit.
/// </summary>
public class WordSearch
{
    /// <summary>Initial size of the nibble buffers; it bounds a listed word to 256 units.</summary>
    public const int mCheckLengh = 1024;

    private const ushort None = 0xFFFF;

    private static WordSearch? m_Instance;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The single filter, created on first use.</summary>
    public static WordSearch Instance => m_Instance ??= new WordSearch();

    internal AcAutoMationMaxLegal? uiLegalStringMation;

    // The work buffers start at the size of the longest word and grow (and stay grown) only when
    // a longer text comes: the whole text is examined, so padding cannot hide a word and nothing
    // of the text is dropped.
    internal ushort[] uiLegalStringCashCheckArr = new ushort[mCheckLengh];
    internal ushort[] uiLegalStringCashAnsArr = new ushort[mCheckLengh];
    internal readonly bool[] mIsSkipChar = new bool[0x10000];
    internal char[] mFinalString = new char[256];
    internal List<DataEntry>? keyDict;

    private static readonly char[] SkipSet =
    [
        ' ', '!', '"', '#', '$', '%', '&', '\'', '(', ')', '*', '+', ',', '-', '.', '/', ':', '<', '=', '>', '?', '@',
        '\\', '^', '_', '`', '|', '~', '\u00B7', '\u2018', '\u201C', '\u3002', '\u300A', '\u300B', '\uFF01', '\uFF08',
        '\uFF09', '\uFF0C', '\uFF1A', '\uFF1B', '\uFF1F', '\uFFE5',
    ];

    /// <summary>The skip set: 42 punctuation and space characters ignored inside words and texts.</summary>
    public static ReadOnlySpan<char> SkipCharacters => SkipSet;

    /// <summary>
    /// Reads an enciphered word list and builds the automaton. A missing asset keeps the current
    /// list; so does one that does not decipher (wrong key, damaged file), which is logged, so that
    /// a bad list never stops the game.
    /// </summary>
    public void StartUp(TextAsset? text)
    {
        if (text == null)
        {
            HandleKeyWords(null);
            BuildAcMation();
            Log.Error("DirtyWords Text is Null.");
            return;
        }
        if (Coder.EncryKey.Length != 8 || Coder.EncryKeyIv.Length != 8)
        {
            // A build without the cipher settings reads no list: a warning, the current words stay.
            Log.Warning("DirtyWords Text is not read: the settings " + Coder.KeySetting + " and " + Coder.IvSetting + " are missing or not 16 hexadecimal digits");
            BuildAcMation();
            return;
        }
        string? words;
        try
        {
            byte[] plain = Coder.Decrypt(text.Bytes);
            // A wrong key can still end in valid padding; its output is then no UTF-8 text.
            words = StrictUtf8.GetString(plain);
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or DecoderFallbackException)
        {
            Log.Error("DirtyWords Text does not decipher, the current word list is kept: " + e.Message);
            BuildAcMation();
            return;
        }
        HandleKeyWords(words);
        BuildAcMation();
    }

    /// <summary>
    /// The text with every listed word masked by "*"; <paramref name="replacechar"/> (one UTF-16
    /// unit) is not used. It is taken as a number, the form in which scripts can pass a unit.
    /// </summary>
    public string Filter(string str, int replacechar) => acMationGetLegalString(str);

    /// <summary>True when <see cref="Filter"/> would change the text.</summary>
    public bool CheckDirty(string str) => !string.Equals(acMationGetLegalString(str), str, StringComparison.Ordinal);

    /// <summary>Rebuilds the automaton from the current word list.</summary>
    public void BuildAcMation()
    {
        foreach (char c in SkipSet) mIsSkipChar[c] = true;
        var mation = new AcAutoMationMaxLegal();
        uiLegalStringMation = mation;
        mation.Resume();
        if (keyDict != null)
        {
            foreach (var entry in keyDict)
            {
                string word = entry._kType;
                if (4 * word.Length > mCheckLengh) continue;
                int n = 0;
                foreach (char raw in word)
                {
                    char c = char.ToLowerInvariant(raw);
                    if (mIsSkipChar[c]) continue;
                    WriteNibbles(uiLegalStringCashCheckArr, n++, c);
                }
                if (n > 0) mation.InsertLegalString(uiLegalStringCashCheckArr, 4 * n, 4 * n);
            }
        }
        mation.InitFail();
    }

    /// <summary>The lines of the text asset "Profile/LegalString" (split at CR LF); an empty list when it does not load.</summary>
    public List<DataEntry> LoadCsv()
    {
        var result = new List<DataEntry>();
        var asset = Manager.Get<AssetsManager>()?.Load<TextAsset>("Profile/LegalString");
        if (asset == null) return result;
        string[] lines = asset.Text.Split("\r\n");
        for (int i = 0; i < lines.Length; i++) result.Add(new DataEntry { _iID = i, _kType = lines[i] });
        return result;
    }

    internal void HandleKeyWords(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        string[] pieces = text.Split('\n', '\r');
        var list = new List<DataEntry>(pieces.Length);
        for (int i = 0; i < pieces.Length; i++)
        {
            if (pieces[i].Length > 0) list.Add(new DataEntry { _iID = i, _kType = pieces[i] });
        }
        keyDict = list;
    }

    internal string acMationGetLegalString(string checkStr)
    {
        ArgumentNullException.ThrowIfNull(checkStr);
        var mation = uiLegalStringMation;
        if (mation == null)
        {
            Log.Error("build ac mation fail");
            return checkStr;
        }
        int n = checkStr.Length;
        if (4 * n > uiLegalStringCashCheckArr.Length)
        {
            uiLegalStringCashCheckArr = new ushort[4 * n];
            uiLegalStringCashAnsArr = new ushort[4 * n];
        }
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            char c = char.ToLowerInvariant(checkStr[i]);
            if (!mIsSkipChar[c]) WriteNibbles(uiLegalStringCashCheckArr, k++, c);
        }
        if (k == 0) return checkStr;
        mation.Query(uiLegalStringCashCheckArr, ref uiLegalStringCashAnsArr, 4 * k);

        bool masked = false;
        int cover = None;
        int j = k;
        for (int i = n - 1; i >= 0; i--)
        {
            char c = char.ToLowerInvariant(checkStr[i]);
            if (mIsSkipChar[c]) continue;
            cover = Math.Min(cover + 4, uiLegalStringCashAnsArr[4 * j - 1]);
            j--;
            if (cover >= None) continue;
            if (!masked)
            {
                if (mFinalString.Length < n) mFinalString = new char[n];
                checkStr.CopyTo(0, mFinalString, 0, n);
                masked = true;
            }
            mFinalString[i] = '*';
        }
        return masked ? new string(mFinalString, 0, n) : checkStr;
    }

    private static void WriteNibbles(ushort[] buffer, int unit, char c)
    {
        int at = 4 * unit;
        buffer[at] = (ushort)((c >> 12) & 0xF);
        buffer[at + 1] = (ushort)((c >> 8) & 0xF);
        buffer[at + 2] = (ushort)((c >> 4) & 0xF);
        buffer[at + 3] = (ushort)(c & 0xF);
    }

    /// <summary>Forgets the single instance, for a new run of the client in the same process.</summary>
    internal static void ResetInstance() => m_Instance = null;

    /// <summary>One listed word.</summary>
    public class DataEntry
    {
        public int _iID;
        public string _kType = string.Empty;
    }

    /// <summary>The matching automaton over the 16 nibble values; node 0 is the root.</summary>
    public class AcAutoMationMaxLegal
    {
        public List<Entry> entryList = new();

        public void Resume()
        {
            entryList.Clear();
            var root = new Entry();
            root.Resume();
            entryList.Add(root);
        }

        public void InsertLegalString(ushort[]? legalString, int length, int maxLength)
        {
            if (legalString == null || length == 0 || legalString.Length < length) return;
            int node = 0;
            for (int i = 0; i < length; i++)
            {
                int v = legalString[i] & 0xF;
                var entry = entryList[node];
                if (entry.next[v] == None)
                {
                    if (entryList.Count > 65534)
                    {
                        Log.Error("敏感字初始化超过ushort.MaxValue");
                        return;
                    }
                    var child = new Entry();
                    child.Resume();
                    entry.next[v] = (ushort)entryList.Count;
                    entryList.Add(child);
                }
                node = entry.next[v];
            }
            var end = entryList[node];
            end.extraInt = (ushort)Math.Min(end.extraInt, None - maxLength);
        }

        public void InitFail()
        {
            if (entryList.Count == 0) return;
            var queue = new Queue<ushort>(entryList.Count + 10);
            var root = entryList[0];
            root.fail = 0;
            for (int v = 0; v < 16; v++)
            {
                if (root.next[v] == None)
                {
                    root.next[v] = 0;
                }
                else
                {
                    entryList[root.next[v]].fail = 0;
                    queue.Enqueue(root.next[v]);
                }
            }
            while (queue.Count > 0)
            {
                var u = entryList[queue.Dequeue()];
                var f = entryList[u.fail];
                u.extraInt = Math.Min(u.extraInt, f.extraInt);
                for (int v = 0; v < 16; v++)
                {
                    if (u.next[v] == None)
                    {
                        u.next[v] = f.next[v];
                    }
                    else
                    {
                        entryList[u.next[v]].fail = f.next[v];
                        queue.Enqueue(u.next[v]);
                    }
                }
            }
        }

        public void Query(ushort[]? checkString, ref ushort[] ansString, int length)
        {
            if (checkString == null || ansString is null) return;
            if (ansString.Length < length)
            {
                Log.Error("ansString is too short");
                return;
            }
            if (checkString.Length < length)
            {
                Log.Error("checkString is too short");
                return;
            }
            int state = 0;
            for (int i = 0; i < length; i++)
            {
                var entry = entryList[state];
                state = entry.next[checkString[i] & 0xF];
                ansString[i] = entryList[state].extraInt;
            }
        }

        /// <summary>One node: its fail link, its match value and its 16 transitions.</summary>
        public class Entry
        {
            public ushort fail;
            public ushort extraInt;
            public ushort[] next = new ushort[16];

            public void Resume()
            {
                fail = None;
                extraInt = None;
                Array.Fill(next, None);
            }
        }
    }
}

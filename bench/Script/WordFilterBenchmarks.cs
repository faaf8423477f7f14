using System.Text;
using BenchmarkDotNet.Attributes;
using WordsFilter;

namespace Bench.Script;

/// <summary>
/// The word filter on a 1,000-character text against a 10,000-word list: a clean text (nothing
/// to mask: no allocation expected) and a text with words to mask (one result text). The
/// automaton is built once, in the setup.
/// </summary>
[MemoryDiagnoser]
public class WordFilterBenchmarks
{
    private WordSearch _filter = null!;
    private string _clean = null!;
    private string _dirty = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        var words = new StringBuilder();
        for (int i = 0; i < 10_000; i++)
        {
            int length = 2 + random.Next(5);
            for (int c = 0; c < length; c++) words.Append((char)('\u4E00' + random.Next(3000)));
            words.Append('\n');
        }
        _filter = new WordSearch();
        _filter.HandleKeyWords(words.ToString());
        _filter.BuildAcMation();

        var text = new StringBuilder();
        while (text.Length < 1000) text.Append("the quick brown fox, 12345! ");
        _clean = text.ToString(0, 1000);
        string word = _filter.keyDict![42]._kType;
        _dirty = _clean[..500] + word + _clean[(500 + word.Length)..];
    }

    [Benchmark]
    public string FilterClean() => _filter.Filter(_clean, '*');

    [Benchmark]
    public string FilterDirty() => _filter.Filter(_dirty, '*');

    [Benchmark]
    public bool CheckDirty() => _filter.CheckDirty(_dirty);
}

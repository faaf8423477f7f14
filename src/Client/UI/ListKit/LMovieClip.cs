using Engine;
using Engine.Scripting;
using Engine.UI;

namespace Lui;

/// <summary>
/// A looping sprite-frame animation on its object's UI image or, when the object has none, its
/// 2D sprite renderer: the frames are the atlas sprites named prefix + 01, 02, … up to the first
/// missing number. The index advances at most one frame per displayed frame.
/// </summary>
[NoHotfix]
public class LMovieClip : Behaviour
{
    public float fps = 15;
    public bool isPlayOnwake;
    public string? path;
    private Image? _comImage;
    private SpriteRenderer? _comSprender;
    private bool _lookedUp;
    private float _time;
    private int _frameLenght;
    private bool _isPlaying;
    private int _currentIndex;
    private Sprite[]? _spriteArr;

    public int FrameCount => _frameLenght;

    public int CurrentIndex => _currentIndex;

    public bool IsPlaying => _isPlaying;

    protected override void Start()
    {
        FindDrawers();
        if (isPlayOnwake)
        {
            loadTexture();
            play();
        }
    }

    private void FindDrawers()
    {
        _comImage = GetComponent<Image>();
        _comSprender = GetComponent<SpriteRenderer>();
        _lookedUp = true;
    }

    public void loadTexture()
    {
        LRichText.SplitPath(path ?? string.Empty, out string bundlePath, out string last);
        int dot = last.LastIndexOf('.');
        string prefix = dot < 0 ? last : last[..dot];
        var byName = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var sprite in LLoadBundle.GetInstance().GetSpritesByName(bundlePath, prefix))
        {
            if (!sprite.Name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            if (!byName.TryAdd(sprite.Name, sprite)) throw new InvalidOperationException("two sprites named " + sprite.Name + " in " + bundlePath);
        }
        var frames = new List<Sprite>();
        for (int n = 1; byName.TryGetValue(prefix + n.ToString("00", System.Globalization.CultureInfo.InvariantCulture), out var frame); n++) frames.Add(frame);
        _spriteArr = frames.ToArray();
        _frameLenght = _spriteArr.Length;
        _currentIndex = 0;
    }

    public void play() => _isPlaying = true;

    public void pause() => _isPlaying = false;

    public void stop()
    {
        _isPlaying = false;
        _currentIndex = 0;
    }

    protected override void Update()
    {
        if (_isPlaying) drawAnimation();
    }

    public void drawAnimation()
    {
        if (_spriteArr == null || _frameLenght == 0) return;
        // Made in code and played before its first frame, the clip has not looked for them yet.
        if (!_lookedUp) FindDrawers();
        if (_comImage != null) _comImage.Sprite = _spriteArr[_currentIndex];
        else if (_comSprender != null) _comSprender.Sprite = _spriteArr[_currentIndex];
        _time += Engine.Time.DeltaTime;
        if (_time >= 1 / fps)
        {
            _time = 0;
            _currentIndex = (_currentIndex + 1) % _frameLenght;
        }
    }
}

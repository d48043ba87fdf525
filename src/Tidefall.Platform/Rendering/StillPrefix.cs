namespace Tidefall.Platform.Rendering;

/// <summary>
/// Decides how much of a camera's back-to-front drawing can be replaced by a picture of it kept from an earlier frame:
/// the longest run of renderers, from the back, that have looked the same for <see cref="SettleFrames"/> frames
/// under an unchanged view. A software renderer spends most of a still-looking frame (a menu or the ready screen,
/// where only a few small things move) on the large backdrops at the back; one opaque copy of their picture costs
/// far less. Each frame the caller <see cref="Begin"/>s with the view's fingerprint, <see cref="Add"/>s every
/// renderer it would draw, in order, with its look, and asks <see cref="Decide"/> how many come from the picture and
/// whether the picture must be made again first. Pure bookkeeping: no drawing, no allocation once its arrays have
/// grown to the scene.
/// </summary>
internal sealed class StillPrefix
{
    /// <summary>Frames a renderer (and the view) must have looked the same before it goes into the picture.</summary>
    public const int SettleFrames = 2;

    /// <summary>
    /// The picture is worth keeping only once what it holds covers at least this many views' worth of pixels: a copy
    /// of the whole view costs about as much as drawing one view's area of pictures, so a few small sprites at the
    /// back are cheaper to draw as they are.
    /// </summary>
    public const float MinCoverage = 1f;

    int[] _running = new int[64];
    float[] _coverage = new float[64];
    int _count;
    int _settledCount;
    bool _settling;
    int _view;
    int _viewFrames;

    int _keptCount;
    int _keptHash;

    /// <summary>How many renderers the kept picture holds (0: none is kept).</summary>
    public int keptCount => _keptCount;

    /// <summary>Starts a frame's walk under a view (camera pose, size, clear colour and target size, hashed).</summary>
    public void Begin(int view)
    {
        if (view == _view) _viewFrames++;
        else
        {
            _view = view;
            _viewFrames = 0;
        }
        _count = 0;
        _settledCount = 0;
        _settling = _viewFrames >= SettleFrames;
    }

    /// <summary>
    /// The next renderer drawn, back to front: its identity, its look (everything that decides its pixels, hashed),
    /// how many frames in a row it has had that look, and the share of the view it covers (0-1).
    /// </summary>
    public void Add(long identity, int look, int sameFrames, float coverage)
    {
        if (_count == _running.Length)
        {
            Array.Resize(ref _running, _count * 2);
            Array.Resize(ref _coverage, _count * 2);
        }
        var previous = _count == 0 ? _view : _running[_count - 1];
        _running[_count] = HashCode.Combine(previous, identity, look);
        _coverage[_count] = (_count == 0 ? 0f : _coverage[_count - 1]) + coverage;
        _count++;
        if (_settling && sameFrames >= SettleFrames) _settledCount = _count;
        else _settling = false;
    }

    /// <summary>
    /// How many renderers, from the back, to take from the kept picture this frame (0: draw them all), and whether the
    /// picture must first be made of exactly that many. A kept picture stays in use while what it holds looks the
    /// same; it is made again when it no longer matches, or when more has settled behind the first moving renderer.
    /// </summary>
    public (int count, bool remake) Decide()
    {
        var keptValid = _keptCount > 0 && _keptCount <= _count && _running[_keptCount - 1] == _keptHash;
        var settled = _settledCount;
        // Only as much as is worth a copy of the view.
        if (settled > 0 && _coverage[settled - 1] < MinCoverage) settled = 0;
        if (keptValid && settled <= _keptCount) return (_keptCount, false);
        if (settled == 0)
        {
            if (!keptValid) Forget();
            return (keptValid ? _keptCount : 0, false);
        }
        _keptCount = settled;
        _keptHash = _running[settled - 1];
        return (settled, true);
    }

    /// <summary>Drops the kept picture (the target it was drawn for changed, or it was lost).</summary>
    public void Forget()
    {
        _keptCount = 0;
        _keptHash = 0;
    }
}

namespace Keyfall.Gameplay;

/// <summary>
/// Keeps an audio run's board on its track. The board counts its own song time from what it
/// scrolls; the frame clock is clamped and smoothed while the track plays in real time, so a
/// stall (or a board speed that does not quite match the tempo) parts the two. A gap past the
/// tolerance is taken up: a small one over a few frames, so nothing jumps, a large one at once.
/// </summary>
public sealed class TrackLock
{
    /// <summary>Gaps up to this (song seconds) are left alone: the track's position moves in device blocks.</summary>
    public const double Tolerance = 0.03;

    /// <summary>Once a gap is being taken up, it is taken down to this.</summary>
    public const double Settle = 0.01;

    /// <summary>A gap beyond this is taken at once.</summary>
    public const double Snap = 0.1;

    /// <summary>How fast a smaller gap is taken up (its time constant, seconds).</summary>
    public const double EaseSeconds = 0.1;

    /// <summary>
    /// A track this far behind the board has not drifted but gone round to its start: counting starts
    /// again. A track ahead by any amount is followed: while it plays it only gets ahead by running
    /// on through a stall of the frame loop, and the tiles must be where the music is.
    /// </summary>
    public const double MaxGap = 2.0;

    private double _boardTime;
    private bool _anchored;
    private bool _closing;

    /// <summary>The board counts its song time against the track.</summary>
    public bool IsAnchored => _anchored;

    /// <summary>The board's song time, in the track's seconds.</summary>
    public double BoardTime => _boardTime;

    /// <summary>The board stands where the track is now.</summary>
    public void Anchor(double trackPosition)
    {
        _boardTime = trackPosition;
        _anchored = double.IsFinite(trackPosition);
        _closing = false;
    }

    /// <summary>The board stops following (track paused, board held, run halted); the next follow anchors anew.</summary>
    public void Release()
    {
        _anchored = false;
        _closing = false;
    }

    /// <summary>
    /// One frame: the board scrolled <paramref name="scrolled"/> song seconds and the track stands at
    /// <paramref name="trackPosition"/>. Returns the song seconds the board must scroll on top of
    /// that (negative: back).
    /// </summary>
    public double Follow(double scrolled, double trackPosition, double dt)
    {
        if (!_anchored)
        {
            Anchor(trackPosition);
            return 0;
        }
        _boardTime += scrolled;
        double gap = trackPosition - _boardTime;
        double size = Math.Abs(gap);
        if (!double.IsFinite(gap) || gap < -MaxGap)
        {
            Anchor(trackPosition);
            return 0;
        }
        if (size > Snap)
        {
            _closing = false;
            _boardTime = trackPosition;
            return gap;
        }
        if (size > Tolerance) _closing = true;
        else if (size <= Settle) _closing = false;
        if (!_closing) return 0;
        double take = gap * Math.Clamp(dt / EaseSeconds, 0.0, 1.0);
        _boardTime += take;
        return take;
    }
}

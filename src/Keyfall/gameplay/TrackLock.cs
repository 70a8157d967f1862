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
    public const double TOLERANCE = 0.03;

    /// <summary>Once a gap is being taken up, it is taken down to this.</summary>
    public const double SETTLE = 0.01;

    /// <summary>A gap beyond this is taken at once.</summary>
    public const double SNAP = 0.1;

    /// <summary>How fast a smaller gap is taken up (its time constant, seconds).</summary>
    public const double EASE_SECONDS = 0.1;

    /// <summary>
    /// A track this far behind the board has not drifted but gone round to its start: counting starts
    /// again. A track ahead by any amount is followed: while it plays it only gets ahead by running
    /// on through a stall of the frame loop, and the tiles must be where the music is.
    /// </summary>
    public const double MAX_GAP = 2.0;

    private double m_boardTime;
    private bool m_anchored;
    private bool m_closing;

    /// <summary>The board counts its song time against the track.</summary>
    public bool IsAnchored => m_anchored;

    /// <summary>The board's song time, in the track's seconds.</summary>
    public double BoardTime => m_boardTime;

    /// <summary>The board stands where the track is now.</summary>
    public void Anchor(double trackPosition)
    {
        m_boardTime = trackPosition;
        m_anchored = double.IsFinite(trackPosition);
        m_closing = false;
    }

    /// <summary>The board stops following (track paused, board held, run halted); the next follow anchors anew.</summary>
    public void Release()
    {
        m_anchored = false;
        m_closing = false;
    }

    /// <summary>
    /// One frame: the board scrolled <paramref name="scrolled"/> song seconds and the track stands at
    /// <paramref name="trackPosition"/>. Returns the song seconds the board must scroll on top of
    /// that (negative: back).
    /// </summary>
    public double Follow(double scrolled, double trackPosition, double dt)
    {
        if (!m_anchored)
        {
            Anchor(trackPosition);
            return 0;
        }
        m_boardTime += scrolled;
        double gap = trackPosition - m_boardTime;
        double size = Math.Abs(gap);
        if (!double.IsFinite(gap) || gap < -MAX_GAP)
        {
            Anchor(trackPosition);
            return 0;
        }
        if (size > SNAP)
        {
            m_closing = false;
            m_boardTime = trackPosition;
            return gap;
        }
        if (size > TOLERANCE) m_closing = true;
        else if (size <= SETTLE) m_closing = false;
        if (!m_closing) return 0;
        double take = gap * Math.Clamp(dt / EASE_SECONDS, 0.0, 1.0);
        m_boardTime += take;
        return take;
    }
}

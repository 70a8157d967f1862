namespace Keyfall.Rules;

/// <summary>
/// The board's travel as a function of song time: a start (time, travel, speed) and, while a ramp runs, a
/// steady change of speed. It is re-based only at events (an input, a ramp's end), never at a frame, so the
/// travel at a time is the same however the frames fell.
/// </summary>
internal struct Motion
{
    public double T0;
    /// <summary>Board units scrolled by <see cref="T0"/>.</summary>
    public double D0;
    /// <summary>World units per second at <see cref="T0"/>.</summary>
    public double S0;
    public double Step;
    public double Target;
    /// <summary>The speed changes now (a ramp is running and may advance).</summary>
    public bool Ramping;
    /// <summary>The board scrolls now.</summary>
    public bool Moving;
    /// <summary>World units per board unit.</summary>
    public double Scale;

    public readonly double SpeedAt(double t) => Ramping ? Math.Min(Target, S0 + Step * (t - T0)) : S0;

    public readonly double RampEnd => Ramping && Step > 0 ? T0 + (Target - S0) / Step : double.PositiveInfinity;

    public readonly double TravelAt(double t)
    {
        if (!Moving) return D0;
        var tau = t - T0;
        if (tau <= 0) return D0;
        var world = S0 * tau;
        if (Ramping) world += 0.5 * Step * tau * tau;
        return D0 + world / Scale;
    }

    /// <summary>When the travel reaches <paramref name="travel"/> on this segment (its start when already there; infinity never).</summary>
    public readonly double TimeOfTravel(double travel)
    {
        if (!Moving) return double.PositiveInfinity;
        var dx = (travel - D0) * Scale;
        if (dx <= 0) return T0;
        if (Ramping && Step > 0)
        {
            var root = Math.Sqrt(S0 * S0 + 2 * Step * dx);
            var den = S0 + root;
            return den > 0 ? T0 + 2 * dx / den : double.PositiveInfinity;
        }
        return S0 > 0 ? T0 + dx / S0 : double.PositiveInfinity;
    }

    public void Rebase(double t)
    {
        if (t <= T0) return;
        D0 = TravelAt(t);
        S0 = SpeedAt(t);
        T0 = t;
    }
}

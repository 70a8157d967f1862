using System.Numerics;
using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.Gameplay;

/// <summary>
/// A scripted player for headless runs: it taps every tile when it reaches the row to play,
/// holds every long tile to its end and taps big tiles until they are done, all through
/// the host's fingers, so the run's own touch path judges it.
/// </summary>
public sealed class HeadlessRunPlayer
{
    /// <summary>World height below which the tile to play gets pressed.</summary>
    public float PressLine { get; set; } = -1.2f;

    /// <summary>When this many tiles were completed the player taps an empty cell of the row to play.</summary>
    public int? FailAt { get; set; }

    public bool HasTappedWrong { get; private set; }

    /// <summary>A run that came back (a first run's tip resumes it) fails again at the next chance.</summary>
    public void FailAgain() => HasTappedWrong = false;

    private readonly IFingerDriver m_host;
    private readonly GameBoard m_board;
    private readonly NoteSimple?[] m_fingerTile = new NoteSimple?[MAX_FINGERS];
    private readonly bool[] m_fingerDown = new bool[MAX_FINGERS];
    private readonly bool[] m_releaseNext = new bool[MAX_FINGERS];
    private readonly bool[] m_liftedNow = new bool[MAX_FINGERS];
    private const int MAX_FINGERS = 8;

    public HeadlessRunPlayer(IFingerDriver host, GameBoard board)
    {
        m_host = host;
        m_board = board;
    }

    private KeyfallGamePlay Game => m_board.Game;

    /// <summary>Taps the start tile (two frames).</summary>
    public void PressStart()
    {
        var start = m_board.Start;
        var centre = new Vector2(start.m_Transform.position.X, start.GetBottomPosition() + start.heightInUnit * Scale / 2f);
        m_host.PressWorld(0, centre);
        m_host.Step();
        m_host.Release(0);
        m_host.Step();
    }

    private float Scale => m_board.Container.transform.lossyScale.Y;

    /// <summary>Plays until <paramref name="tiles"/> tiles were completed, the run ended, or the frame budget ran out.</summary>
    public int PlayUntil(int tiles, int maxFrames = 1_000_000, float dt = 1f / 60f)
    {
        var frames = 0;
        while (frames < maxFrames && KeyfallGamePlay.NumTileConsumed < tiles && Game.CurrentGameStage != KeyfallGamePlay.GameStage.GameOver)
        {
            Frame(dt);
            frames++;
        }
        ReleaseAll();
        return frames;
    }

    /// <summary>Decides this frame's touches and steps one frame.</summary>
    public void Frame(float dt = 1f / 60f)
    {
        Decide(dt);
        m_host.Step(dt);
    }

    /// <summary>Decides the touches of the next frame without stepping it (the window steps itself).</summary>
    public void Decide(float dt = 1f / 60f)
    {
        Array.Clear(m_liftedNow);
        for (var f = 1; f < MAX_FINGERS; f++)
        {
            if (!m_fingerDown[f]) continue;
            var tile = m_fingerTile[f];
            var done = m_releaseNext[f]
                || tile is null
                || (tile is NoteMulti multi ? multi.isMoveComplete || !multi.gameObject.activeSelf : true);
            if (done) Lift(f);
        }

        if (Game.CurrentGameStage is KeyfallGamePlay.GameStage.Playing or KeyfallGamePlay.GameStage.Continue) DecidePress();
    }

    private void DecidePress()
    {
        var list = Game.listNoteActive;
        var k = -1;
        for (var i = 0; i < list.Count; i++)
            if (list[i].IsClickable()) { k = i; break; }
        if (k < 0) return;
        var first = list[k];
        if (Game.CurrentGameStage == KeyfallGamePlay.GameStage.Continue && first.GetBottomPosition() > PressLine)
        {
            // A halted run resumes on any tap; the tile to play is not in reach yet.
            TapResume();
            return;
        }
        // With an audio offset the player hears the tile that much late, so presses that much earlier.
        if (first.GetBottomPosition() > PressLine + (float)Game.Context.AudioOffsetSeconds * SpeedGameController.CurrentRunSpeed) return;

        if (FailAt is int failAt && !HasTappedWrong && KeyfallGamePlay.NumTileConsumed >= failAt)
        {
            TapEmptyCell(first, k);
            return;
        }

        Press(first);
        if (first.tileData.subType == TileType.Dual)
        {
            var partner = k + 1 < list.Count ? list[k + 1] : null;
            if (partner is not null && partner.IsClickable() && partner.tileData.subType == TileType.Dual
                && MathF.Abs(partner.m_Transform.localPosition.Y - first.m_Transform.localPosition.Y) < 0.001f)
                Press(partner);
        }
    }

    private bool IsHeld(NoteSimple tile)
    {
        for (var f = 1; f < MAX_FINGERS; f++)
            if (m_fingerDown[f] && m_fingerTile[f] == tile) return true;
        return false;
    }

    private void Press(NoteSimple tile)
    {
        if (IsHeld(tile)) return;
        var finger = FreeFinger();
        if (finger < 0) return;
        var bottom = tile.GetBottomPosition();
        var top = tile.GetTopPosition();
        var y = MathF.Max(bottom + 0.25f * Scale, -MainGameBoard.CAMERA_SIZE + 0.05f);
        y = MathF.Min(y, MathF.Min(top - 0.05f * Scale, MainGameBoard.CAMERA_SIZE - 0.05f));
        m_host.PressWorld(finger, new Vector2(tile.m_Transform.position.X, y));
        m_fingerDown[finger] = true;
        m_fingerTile[finger] = tile;
        // Plain and big tiles are taps; long tiles stay down until their hold completes.
        m_releaseNext[finger] = tile is not NoteMulti;
    }

    private void TapEmptyCell(NoteSimple row, int index)
    {
        var list = Game.listNoteActive;
        Span<bool> taken = stackalloc bool[KeyfallGamePlay.TILE_COLUMN];
        MarkColumns(row, taken);
        if (index + 1 < list.Count && MathF.Abs(list[index + 1].m_Transform.localPosition.Y - row.m_Transform.localPosition.Y) < 0.001f)
            MarkColumns(list[index + 1], taken);
        var column = -1;
        for (var c = 0; c < taken.Length; c++)
            if (!taken[c]) { column = c; break; }
        if (column < 0) return;
        var finger = FreeFinger();
        if (finger < 0) return;
        var container = m_board.Container.transform;
        var x = container.TransformPoint(new Vector3((column - 1.5f) * KeyfallGamePlay.OFFSET_POSITION, 0, 0)).X;
        var y = MathF.Max(row.GetBottomPosition() + 0.25f * Scale, -MainGameBoard.CAMERA_SIZE + 0.05f);
        m_host.PressWorld(finger, new Vector2(x, y));
        m_fingerDown[finger] = true;
        m_fingerTile[finger] = null;
        m_releaseNext[finger] = true;
        HasTappedWrong = true;
    }

    private void TapResume()
    {
        var finger = FreeFinger();
        if (finger < 0) return;
        m_host.PressWorld(finger, new Vector2(0, MainGameBoard.CAMERA_SIZE - 0.01f));
        m_fingerDown[finger] = true;
        m_fingerTile[finger] = null;
        m_releaseNext[finger] = true;
    }

    private static void MarkColumns(NoteSimple tile, Span<bool> taken)
    {
        if (tile is NoteBig)
        {
            taken[1] = true;
            taken[2] = true;
            return;
        }
        if (tile.indexColumn >= 0 && tile.indexColumn < taken.Length) taken[tile.indexColumn] = true;
    }

    private int FreeFinger()
    {
        for (var f = 1; f < MAX_FINGERS; f++)
            if (!m_fingerDown[f] && !m_liftedNow[f]) return f;
        return -1;
    }

    private void Lift(int finger)
    {
        m_host.Release(finger);
        m_liftedNow[finger] = true;
        m_fingerDown[finger] = false;
        m_fingerTile[finger] = null;
        m_releaseNext[finger] = false;
    }

    public void ReleaseAll()
    {
        for (var f = 1; f < MAX_FINGERS; f++)
            if (m_fingerDown[f]) Lift(f);
    }
}

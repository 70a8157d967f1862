/*
 * Draws a gift box with a glow behind it and keeps the box pulsing. It replaces the base's
 * visuals, set-up, theme and press handling instead of extending them, so no theme is taken and a
 * press changes nothing here. Following the board is still left to the inherited Sync.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.Gameplay;

/// <summary>A gift box riding beside a tile: tapped without judgement, handed to the run screen.</summary>
public sealed class NoteBonus : NoteSimple
{
    public BonusType BonusType;
    public SpriteRenderer Box = null!;
    private float _time;

    protected override void BuildVisuals()
    {
        // The base build is not called, so its two body fields must be filled here, and DualAccent
        // stays null.
        NoteNormal = MakeSprite("Glow", BoardLook.OrderTile);
        NoteNormal.Shape = ShapeKind.Circle;
        NoteNormal.Pivot = new Vector2(0.5f, 0.5f);
        NoteNormal.Size = new Vector2(2.6f, 2.6f);
        NoteNormal.Color = BoardLook.Gift.WithAlpha(0.35f);
        NoteNormal.GradientBottom = BoardLook.Gift.WithAlpha(0f);
        NoteActived = MakeSprite("Taken", BoardLook.OrderTile);
        NoteActived.Enabled = false;
        Box = MakeSprite("Box", BoardLook.OrderTileOverlay);
        Box.Pivot = new Vector2(0.5f, 0.5f);
        Box.Size = new Vector2(1.7f, 1.5f);
        Box.CornerRadius = 0.2f;
        Box.Color = BoardLook.Gift;
        void Ribbon(string name, Vector2 size)
        {
            var ribbon = MakeSprite(name, BoardLook.OrderTileOverlay + 1);
            // As children of the box, the ribbons and the bow pulse with it and are hidden with
            // it.
            ribbon.Transform.SetParent(Box.Transform, false);
            ribbon.Pivot = new Vector2(0.5f, 0.5f);
            ribbon.Shape = ShapeKind.Rectangle;
            ribbon.Size = size;
            ribbon.Color = BoardLook.Ribbon;
        }
        Ribbon("RibbonV", new Vector2(0.34f, 1.5f));
        Ribbon("RibbonH", new Vector2(1.7f, 0.3f));
        var bow = MakeSprite("Bow", BoardLook.OrderTileOverlay + 1);
        bow.Transform.SetParent(Box.Transform, false);
        // The box is 1.5 high and pivots on its centre, so 0.75 puts the bow on its top edge.
        bow.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        bow.Shape = ShapeKind.Circle;
        bow.Pivot = new Vector2(0.5f, 0.5f);
        bow.Size = new Vector2(0.6f, 0.45f);
        bow.Color = BoardLook.Ribbon;
    }

    public override void SetUp(BoardTile tile, KeyfallGamePlay game)
    {
        Tile = tile;
        Game = game;
        TileData = tile.Data;
        Height = tile.Seconds;
        // Marked as already played, so PlaySound returns at once and the gift stays silent; Sync
        // can't turn the flag back off.
        IsPlaySoundValue = true;
        IsClickableValue = true;
        IsFinish = false;
        IndexColumn = tile.Column;
        TransformValue.LocalPosition = new Vector3(Board.ColumnCentre(tile.Column), (float)tile.Bottom, 0);
        HeightInUnit = tile.Height;
        // The tile's origin is its bottom edge, so half the height is its middle: a height of 4
        // puts glow and box at y = 2.
        var centre = new Vector3(0, HeightInUnit / 2f, 0);
        NoteNormal.Transform.LocalPosition = centre;
        Box.Transform.LocalPosition = centre;
        NoteNormal.Enabled = true;
        Box.GameObject.SetActive(true);
        _time = 0f;
    }

    /// <summary>Where the box is drawn (its centre), in world units.</summary>
    public Vector3 BoxPosition => Box.Transform.Position;

    public override void ShowHit() { }

    public override void ChangeThemes(TileTheme? themes) { }

    protected internal override void Start() { }

    protected internal override void Update()
    {
        // A gentle pulse so the box reads as something to take.
        _time += Time.DeltaTime;
        // The scale swings between 0.94 and 1.06, one full pulse taking about 1.05 seconds (2π /
        // 6). SetUp zeroes the time, so a reused box starts at scale 1.
        var s = 1f + 0.06f * MathF.Sin(_time * 6f);
        Box.Transform.LocalScale = new Vector3(s, s, 1);
    }
}

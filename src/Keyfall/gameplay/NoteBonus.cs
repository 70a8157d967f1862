using System.Numerics;
using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.Gameplay;

/// <summary>A gift box riding beside a tile: tapped without judgement, handed to the run screen.</summary>
public sealed class NoteBonus : NoteSimple
{
    public BonusType bonusType;
    public SpriteRenderer box = null!;
    private float m_time;

    protected override void BuildVisuals()
    {
        noteNormal = MakeSprite("Glow", BoardLook.OrderTile);
        noteNormal.shape = ShapeKind.Circle;
        noteNormal.pivot = new Vector2(0.5f, 0.5f);
        noteNormal.size = new Vector2(2.6f, 2.6f);
        noteNormal.color = BoardLook.Gift.WithAlpha(0.35f);
        noteNormal.gradientBottom = BoardLook.Gift.WithAlpha(0f);
        noteActived = MakeSprite("Taken", BoardLook.OrderTile);
        noteActived.enabled = false;
        box = MakeSprite("Box", BoardLook.OrderTileOverlay);
        box.pivot = new Vector2(0.5f, 0.5f);
        box.size = new Vector2(1.7f, 1.5f);
        box.cornerRadius = 0.2f;
        box.color = BoardLook.Gift;
        void Ribbon(string name, Vector2 size)
        {
            var ribbon = MakeSprite(name, BoardLook.OrderTileOverlay + 1);
            ribbon.transform.SetParent(box.transform, false);
            ribbon.pivot = new Vector2(0.5f, 0.5f);
            ribbon.shape = ShapeKind.Rectangle;
            ribbon.size = size;
            ribbon.color = BoardLook.Ribbon;
        }
        Ribbon("RibbonV", new Vector2(0.34f, 1.5f));
        Ribbon("RibbonH", new Vector2(1.7f, 0.3f));
        var bow = MakeSprite("Bow", BoardLook.OrderTileOverlay + 1);
        bow.transform.SetParent(box.transform, false);
        bow.transform.localPosition = new Vector3(0, 0.75f, 0);
        bow.shape = ShapeKind.Circle;
        bow.pivot = new Vector2(0.5f, 0.5f);
        bow.size = new Vector2(0.6f, 0.45f);
        bow.color = BoardLook.Ribbon;
    }

    public override void SetUp(BoardTile tile, KeyfallGamePlay game)
    {
        Tile = tile;
        Game = game;
        tileData = tile.Data;
        height = tile.Seconds;
        isPlaySound = true;
        isClickable = true;
        isFinish = false;
        indexColumn = tile.Column;
        m_Transform.localPosition = new Vector3(Board.ColumnCentre(tile.Column), (float)tile.Bottom, 0);
        heightInUnit = tile.Height;
        var centre = new Vector3(0, heightInUnit / 2f, 0);
        noteNormal.transform.localPosition = centre;
        box.transform.localPosition = centre;
        noteNormal.enabled = true;
        box.gameObject.SetActive(true);
        m_time = 0f;
    }

    /// <summary>Where the box is drawn (its centre), in world units.</summary>
    public Vector3 BoxPosition => box.transform.position;

    public override void ShowHit() { }

    public override void ChangeThemes(TileTheme? themes) { }

    protected internal override void Start() { }

    protected internal override void Update()
    {
        // A gentle pulse so the box reads as something to take.
        m_time += Time.deltaTime;
        var s = 1f + 0.06f * MathF.Sin(m_time * 6f);
        box.transform.localScale = new Vector3(s, s, 1);
    }
}

using System.Numerics;
using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.Gameplay;

public enum BonusType
{
    Gift = 0,
    Diamond = 1,
}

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

    public override void SetUp(TileData data, Vector3 spawnPos, int column, float height)
    {
        tileData = data;
        this.height = height;
        isPlaySound = true;
        isClickable = true;
        isFinish = false;
        indexColumn = column;
        m_Transform.localPosition = new Vector3((column - 1.5f) * KeyfallGamePlay.OFFSET_POSITION, spawnPos.Y, 0);
        heightInUnit = KeyfallGamePlay.DEFAULT_SIZE_TILE_Y;
        var centre = new Vector3(0, heightInUnit / 2f, 0);
        noteNormal.transform.localPosition = centre;
        box.transform.localPosition = centre;
        noteNormal.enabled = true;
        box.gameObject.SetActive(true);
        myCollider.size = new Vector2(KeyfallGamePlay.DEFAULT_SIZE_TILE_X, heightInUnit);
        myCollider.offset = new Vector2(0, heightInUnit / 2f);
        m_time = 0f;
    }

    public override void OnPress(TouchCover? touch, Vector3? touchPos)
    {
        if (!isClickable) return;
        isClickable = false;
        isFinish = true;
        var game = Game;
        game?.Context.Achievements?.LogPickBonus();
        var at = box.transform.position;
        game?.RemoveNoteBonus(this);
        game?.Context.Screen?.TakeBonusBox(at);
    }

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

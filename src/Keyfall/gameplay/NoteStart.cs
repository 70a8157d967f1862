using System.Numerics;
using Keyfall.Engine;

namespace Keyfall.Gameplay;

/// <summary>The start tile: its press starts the run.</summary>
public sealed class NoteStart : NoteSimple
{
    public TextRenderer label = null!;

    protected override void BuildVisuals()
    {
        noteNormal = MakeSprite("Normal", BoardLook.OrderTile);
        noteNormal.color = BoardLook.Accent;
        noteNormal.gradientBottom = Color.Lerp(BoardLook.Accent, Color.black, 0.25f);
        noteNormal.shadow = 0.12f;
        noteActived = MakeSprite("Actived", BoardLook.OrderTileOverlay);
        noteActived.enabled = false;
        var text = new GameObject("Label", transform);
        label = text.AddComponent<TextRenderer>();
        label.text = "START";
        label.fontSize = 0.8f;
        label.weight = FontWeight.ExtraBold;
        label.color = Color.white;
        label.sortingOrder = BoardLook.OrderText;
    }

    /// <summary>Places the start tile in a column with its bottom at a board height.</summary>
    public void Place(int column, float bottom)
    {
        isFirstNote = true;
        indexColumn = column;
        m_Transform.localPosition = new Vector3(Board.ColumnCentre(column), bottom, 0);
        heightInUnit = KeyfallGamePlay.DEFAULT_SIZE_TILE_Y;
        SizeBody(noteNormal, KeyfallGamePlay.DEFAULT_SIZE_TILE_X, heightInUnit);
        label.transform.localPosition = new Vector3(0, heightInUnit / 2f, 0);
        isClickable = true;
        isFinish = false;
    }

    /// <summary>The run started: the start tile goes.</summary>
    public void Hide()
    {
        isClickable = false;
        gameObject.SetActive(false);
    }

    /// <summary>Endless mode: the start tile shows the endless picture.</summary>
    public void ChangeEndlessNote()
    {
        label.text = "ENDLESS";
        noteNormal.color = BoardLook.DualAccent;
        noteNormal.gradientBottom = Color.Lerp(BoardLook.DualAccent, Color.black, 0.3f);
    }

    public override void ChangeThemes(TileTheme? themes)
    {
        m_theme = themes;
        if (themes is { IsEndlessPicture: true }) ChangeEndlessNote();
    }
}

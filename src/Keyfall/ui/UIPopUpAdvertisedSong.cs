using System.Numerics;
using Keyfall.Ads;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.UI;

/// <summary>
/// The card of a song a house advert showed, opened after the advert closed with "Play": its name, author and
/// the song's own button (the price, the level it needs or an advert; "Play" once it is the player's).
/// </summary>
public sealed class UIPopUpAdvertisedSong : UIPopUp
{
    public const string Name = "PopUpAdvertisedSong";

    public static readonly PopUpTemplate<UIPopUpAdvertisedSong> Template = new(Name, Build);

    public UIText? TxtName;
    public UIText? TxtAuthor;
    public SongPlayButton? Button;

    public SongDataModel? Song => Button?.Song;

    public void SetUp(SongDataModel song)
    {
        if (TxtName is not null) TxtName.Text = song.Name;
        if (TxtAuthor is not null) TxtAuthor.Text = song.Author;
        Button?.SetSong(song);
    }

    public override void UpdateView() => Button?.Refresh();

    private void OnPlay(SongDataModel song)
    {
        ClosePopUp();
        UI.Scenes.HomeSceneView.Play(song.ID);
    }

    private static UIPopUpAdvertisedSong Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpAdvertisedSong>(parent, Name);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, 560));
        popup.TxtName = UIPopUpKit.Heading(card, "");
        popup.TxtAuthor = UIPopUpKit.Body(card, "", 172, 70);
        popup.BtnClose = UIPopUpKit.CloseButton(card);
        popup.Button = SongPlayButton.Build(card, new Vector2(520, 136), popup.OnPlay, "AdvertisedSongPlay");
        popup.Button.Anchored(Anchor.Bottom).At(0, 64);
        return popup;
    }

    /// <summary>
    /// The card opens on the menus and result screens; over a run (a continue paid by the advert goes on at once)
    /// or while a scene loads it would cover the game, so there the press is only counted.
    /// </summary>
    public static bool OpensIn(int scene) => scene is SceneIDs.MenuHome or SceneIDs.ResultGame or SceneIDs.ResultGameOnline;

    /// <summary>Opens what a house advert showed: the song's card, or the board themes for a theme.</summary>
    public static void OpenAdvertised(HouseAdCreative creative)
    {
        if (GameEngine.Current is not { } engine || !OpensIn(engine.Scenes.ActiveScene.BuildIndex))
        {
            Log.Info("House advert " + creative.Id + ": Play pressed where no card opens");
            return;
        }
        if (creative.ThemeId is not null)
        {
            Themes.UIThemesSelected.Open(Themes.ThemeKind.InGame);
            return;
        }
        if (creative.SongId is not int id || !GameManager.HasInstance || GameManager.Instance.StoreData.GetSongData(id) is not { } song) return;
        var popup = UIPopUpManager.Instance.CreatePopUp(Template, PopUpAppearType.ScaleSmallToBig);
        popup.SetUp(song);
    }
}

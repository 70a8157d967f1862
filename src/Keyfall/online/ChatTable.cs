namespace Keyfall.Online;

/// <summary>The chat items: four stickers, then eight short friendly texts. An index outside them shows nothing.</summary>
public static class ChatTable
{
    public static readonly string[] AnimationNames = ["star", "heart", "crown", "diamond"];

    public static readonly string[] TxtChatContents =
    [
        "Hi there!", "Good luck!", "Let's go!", "Nice one!", "Well played!", "Wow!", "So close!", "Again?",
    ];

    public static int Count => AnimationNames.Length + TxtChatContents.Length;

    /// <summary>The sticker of an index, or -1.</summary>
    public static int StickerOf(int index) => index >= 0 && index < AnimationNames.Length ? index : -1;

    /// <summary>The text of an index, or null (a sticker, or nothing at all).</summary>
    public static string? TextOf(int index)
    {
        var i = index - AnimationNames.Length;
        return index >= AnimationNames.Length && i < TxtChatContents.Length ? TxtChatContents[i] : null;
    }
}

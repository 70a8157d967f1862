/*
 * Numbers the albums and tags that catalogue songs carry; EDM to KPop share the values 3 to 18 in
 * both enums, but 1 and 2 mean different things, so a cast between them holds only in that range.
 */
namespace Keyfall.Songs;

public enum SongAlbum
{
    Normal = 0,
    Favorite = 1,
    Summer = 2,
    EDM = 3,
    Pop = 4,
    Rock = 5,
    HipHop = 6,
    Classical = 7,
    Dance = 8,
    Beat = 9,
    Latin = 10,
    Trap = 11,
    Children = 12,
    Country = 13,
    RnB = 14,
    Folk = 15,
    Jazz = 16,
    Blue = 17,
    KPop = 18,
}

public enum SongTag
{
    None = 0,
    Vocals = 1,
    Instrumentals = 2,
    EDM = 3,
    Pop = 4,
    Rock = 5,
    HipHop = 6,
    Classical = 7,
    Dance = 8,
    Beat = 9,
    Latin = 10,
    Trap = 11,
    Children = 12,
    Country = 13,
    RnB = 14,
    Folk = 15,
    Jazz = 16,
    Blue = 17,
    KPop = 18,
    NewRelease = 50,
    Christmas = 51,
}

// The kinds of item; the value indexes the item definitions and sprites. Block is a placeable block
// whose BlockType travels as the stack's sub type.
namespace Cubeholm.World;

public enum ItemType
{
    None = 0,
    StoneAxe = 1,
    StoneSpade = 2,
    StoneSword = 3,
    OakStick = 4,
    Block = 5,
    StonePickaxe = 6,
    Coal = 7,
    IronBar = 8,
    GoldBar = 9,
    Bucket = 10,
    BucketOfWater = 11,
    IronPickaxe = 12,
    IronAxe = 13,
    IronSpade = 14,
    Sheers = 15,
    IronHoe = 16,
    StoneHoe = 17,
    IronSword = 18,
    WheatSeeds = 19,
    Wheat = 20,
    Vines = 21,
    Hamburger = 22,
    Banana = 23,
    Apple = 24,
    Orange = 25,
    Steak = 26,
    Watermelon = 27,
    Snareorb = 28,
    Last = 29,
}

// Play counters shown by the statistics screen; they start at 0 with the application and are not saved.
namespace Cubeholm.Screens;

public static class Statistics
{
    public static int blocksMined;
    public static int blocksChopped;
    public static int blocksDug;
    public static int blocksPlaced;
    public static int enemiesKilled;
    public static int timesDied;
    public static int foodEaten;
    public static int cropsHarvested;
    public static int animalsKilled;
    public static int animalRaised;
}

// The minimap: the columns around the player seen from above, one pixel per column in its top block's map
// colour, redrawn every few seconds from the chunks in memory and turned with the player's heading.
using System.Collections;
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Screens;

public sealed class MiniMap : Behaviour
{
    public static MiniMap? Instance;

    public Image? mapImage;
    /// <summary>The map's width in chunk widths.</summary>
    public float zoomLevel = 2;
    public float previousZoom;
    public int width;
    public int halfWidth;
    /// <summary>The pixels of one pass, rows from the bottom.</summary>
    public Color[] blockData = Array.Empty<Color>();
    public Pixels? texture;
    /// <summary>Seconds between passes.</summary>
    public float updateTime = 2;
    public IHudPlayer? player;

    WaitSeconds? waitTime;
    Sprite? sprite;

    static int ChunkWidth => ChunkManager.Instance?.chunkWidth ?? ChunkManager.DefaultChunkWidth;

    protected override void OnStart()
    {
        Instance = this;
        waitTime = Wait.Seconds(updateTime);
        width = (int)(zoomLevel * ChunkWidth);
        halfWidth = width / 2;
        StartRoutine(Drawing());
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnFrame()
    {
        if (player != null) Transform.LocalEulerAngles = new Vector3(0, 0, player.Heading);
    }

    IEnumerator Drawing()
    {
        while (true)
        {
            yield return waitTime;
            if (player is not { Enabled: true }) continue;
            DrawPass(player.Position);
        }
    }

    /// <summary>The column the map is centred on: the position rounded, then raised by 1 on a negative axis.</summary>
    public static Index MapCentre(Vector3 position)
    {
        var p = new Index(position);
        int x = p.X < 0 ? p.X + 1 : p.X;
        int z = p.Z < 0 ? p.Z + 1 : p.Z;
        return new Index(x, p.Y, z);
    }

    /// <summary>One pass: reads the columns around the position (when its ground-level chunk is loaded) and shows them.</summary>
    public void DrawPass(Vector3 position)
    {
        int chunkWidth = ChunkWidth;
        if (previousZoom != zoomLevel)
        {
            width = (int)(zoomLevel * chunkWidth);
            halfWidth = width / 2;
            texture = width > 0 ? new Pixels(width, width) : null;
            sprite = null;
            var kept = blockData;
            blockData = new Color[Math.Max(0, width * width)];
            Array.Copy(kept, blockData, Math.Min(kept.Length, blockData.Length));
            previousZoom = zoomLevel;
        }
        if (zoomLevel <= 0 || texture == null) return;
        var p = MapCentre(position);
        var manager = ChunkManager.Instance;
        var c = manager?.PositionToChunkIndex(p) ?? default;
        int lx = QuorMaths.NegativeMod(p.X, chunkWidth), lz = QuorMaths.NegativeMod(p.Z, chunkWidth);
        var chunk = manager?.GetChunk(default, c.X, WorldSettings.Current.groundLevelChunkY, c.Z);
        if (chunk != null)
        {
            int m = 0;
            for (int dz = -halfWidth; dz < halfWidth; dz++)
                for (int dx = -halfWidth; dx < halfWidth; dx++)
                    blockData[m++] = chunk.GetTopBlockColor(lx + dx, lz + dz);
        }
        for (int m = 0; m < blockData.Length; m++) texture.Set(m % width, width - 1 - m / width, blockData[m]);
        // one sprite per texture; its pixels are uploaded again after every pass
        sprite ??= new Sprite("Mini Map", texture, new UiRect(0, 0, width, width));
        sprite.PixelsChanged();
        if (mapImage != null) mapImage.Sprite = sprite;
    }
}

// What the demo panel needs of an icon progress bar: its range, value, icon count and fraction display.
namespace Cubeholm.Framework;

public interface IIconBar
{
    float maxValue { get; set; }
    float currentValue { get; set; }
    int iconCount { get; set; }
    bool showFractions { get; set; }
}

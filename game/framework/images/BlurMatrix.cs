// The fifteen fixed blur kernels: mean, gaussian and motion blurs at three angles. Each read makes a
// new square array (rows first).
namespace Cubeholm.Framework;

/// <summary>
/// Supplies the weight tables that BlurTool picks by blur type and lays centred over a pixel.
/// Filled and Diagonals generate the mean and motion kernels; the gaussian ones are written out.
/// Each size is odd, which gives the table a middle cell, and the weights are raw, not scaled to
/// sum to 1.
/// </summary>
public static class BlurMatrix
{
    public static double[,] Mean3x3 => Filled(3);
    public static double[,] Mean5x5 => Filled(5);
    public static double[,] Mean7x7 => Filled(7);
    public static double[,] Mean9x9 => Filled(9);

    /// <summary>
    /// These weights sum to 16, those of the 5x5 table to 159.
    /// </summary>
    public static double[,] GaussianBlur3x3 => new double[,] { { 1, 2, 1 }, { 2, 4, 2 }, { 1, 2, 1 } };

    public static double[,] GaussianBlur5x5 => new double[,]
    {
        { 2, 4, 5, 4, 2 }, { 4, 9, 12, 9, 4 }, { 5, 12, 15, 12, 5 }, { 4, 9, 12, 9, 4 }, { 2, 4, 5, 4, 2 },
    };

    public static double[,] MotionBlur5x5 => Diagonals(5, main: true, anti: true);
    public static double[,] MotionBlur7x7 => Diagonals(7, main: true, anti: true);
    public static double[,] MotionBlur9x9 => Diagonals(9, main: true, anti: true);
    public static double[,] MotionBlur5x5At45Degrees => Diagonals(5, main: false, anti: true);
    public static double[,] MotionBlur7x7At45Degrees => Diagonals(7, main: false, anti: true);
    public static double[,] MotionBlur9x9At45Degrees => Diagonals(9, main: false, anti: true);
    public static double[,] MotionBlur5x5At135Degrees => Diagonals(5, main: true, anti: false);
    public static double[,] MotionBlur7x7At135Degrees => Diagonals(7, main: true, anti: false);
    public static double[,] MotionBlur9x9At135Degrees => Diagonals(9, main: true, anti: false);

    static double[,] Filled(int n)
    {
        var m = new double[n, n];
        for (int r = 0; r < n; r++) for (int c = 0; c < n; c++) m[r, c] = 1;
        return m;
    }

    /// <summary>
    /// Cells off the chosen diagonals keep the 0 a new array starts with. For n = 5, row 1 sets
    /// column 1 (main) and column 3 (anti).
    /// </summary>
    static double[,] Diagonals(int n, bool main, bool anti)
    {
        var m = new double[n, n];
        for (int r = 0; r < n; r++)
        {
            if (main) m[r, r] = 1;
            // Both diagonals meet in the middle row; assigning keeps that cell at 1, so n = 5 with
            // both holds 9 ones.
            if (anti) m[r, n - 1 - r] = 1;
        }
        return m;
    }
}

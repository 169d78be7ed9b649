// The enumerations of the library curve: what happens outside the keys, how a key joins the next,
// and the tangent rules the curve can compute for its keys.
namespace Cubeholm.Framework.Curves;

public enum CurveLoopType { Constant = 0, Cycle = 1, CycleOffset = 2, Oscillate = 3, Linear = 4 }

public enum CurveContinuity { Smooth = 0, Step = 1 }

public enum CurveTangent { Flat = 0, Linear = 1, Smooth = 2 }

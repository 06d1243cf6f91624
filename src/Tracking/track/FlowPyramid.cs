using System.Reflection;
using System.Runtime.InteropServices;
using OpenCvSharp;
using OpenCvSharp.Internal.Vectors;

namespace Tavro.Tracking.Track;

/// <summary>
/// One frame's optical-flow pyramid with its gradients, built once and handed to every flow call on
/// that frame and the next. The wrapper's own list-of-images input frees its native list before the
/// call reads it (the flow then sees no levels), so the list is kept here for the pyramid's lifetime.
/// </summary>
internal sealed class FlowPyramid : IDisposable
{
    private static readonly ConstructorInfo? WrapInput = typeof(InputArray).GetConstructor(
        BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, new[] { typeof(IntPtr) }, null);
    private static bool _unsupported;

    private readonly Mat[] _levels;
    private readonly VectorOfMat _vector;
    private readonly InputArray _input;

    private FlowPyramid(Mat[] levels, VectorOfMat vector, InputArray input)
    {
        _levels = levels;
        _vector = vector;
        _input = input;
    }

    public Size Size { get; private init; }

    public InputArray Input => _input;

    /// <summary>The pyramid of <paramref name="gray"/>, or null where this build of the wrapper cannot pass one (callers then use the images).</summary>
    public static FlowPyramid? Build(Mat gray, Size window, int maxLevel)
    {
        if (_unsupported || WrapInput is null) return null;
        Mat[] levels;
        try
        {
            Cv2.BuildOpticalFlowPyramid(gray, out levels, window, maxLevel, true, BorderTypes.Reflect101, BorderTypes.Constant, false);
        }
        catch (Exception) { _unsupported = true; return null; }
        var vector = new VectorOfMat(levels);
        try
        {
            if (core_InputArray_new_byVectorOfMat(vector.CvPtr, out var ptr) != 0 || ptr == IntPtr.Zero) throw new InvalidOperationException();
            var input = (InputArray)WrapInput.Invoke(new object[] { ptr });
            return new FlowPyramid(levels, vector, input) { Size = gray.Size() };
        }
        catch (Exception)
        {
            _unsupported = true;
            vector.Dispose();
            foreach (var m in levels) m.Dispose();
            return null;
        }
    }

    [DllImport("OpenCvSharpExtern", CallingConvention = CallingConvention.Cdecl)]
    private static extern int core_InputArray_new_byVectorOfMat(IntPtr vector, out IntPtr returnValue);

    public void Dispose()
    {
        _input.Dispose();
        _vector.Dispose();
        foreach (var m in _levels) m.Dispose();
    }
}

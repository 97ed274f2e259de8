// What the host drew in its last frame, and its frame times, for tests, logs and the debug overlay.
namespace Redline.Engine;

public sealed class RenderStats
{
    /// <summary>One drawn frame: its wall-clock length and what it drew.</summary>
    public readonly record struct DrawnFrame(double Milliseconds, int DrawCalls, int Triangles);

    /// <summary>
    /// When set (a frame-rate measurement), the host appends every drawn frame here; the game may run several
    /// fixed frames in one drawn frame, or none, so its own frames do not count draws.
    /// </summary>
    public List<DrawnFrame>? DrawnFrames { get; set; }

    /// <summary>Frames drawn so far.</summary>
    public long Frames { get; set; }
    /// <summary>Draw calls of the last frame (meshes, sky, shadow pass, post effects).</summary>
    public int DrawCalls { get; set; }
    /// <summary>Triangles of the meshes drawn in the last frame.</summary>
    public int Triangles { get; set; }
    /// <summary>Renderers drawn and renderers skipped as outside the view in the last frame.</summary>
    public int VisibleRenderers { get; set; }
    public int CulledRenderers { get; set; }
    /// <summary>Meshes currently held on the GPU.</summary>
    public int UploadedMeshes { get; set; }
    /// <summary>Whole-mesh uploads (first use, or vertices or triangles added) in the last frame.</summary>
    public int UploadsThisFrame { get; set; }
    /// <summary>Meshes whose vertex data was rewritten in place (same topology) in the last frame.</summary>
    public int RefreshesThisFrame { get; set; }
    /// <summary>Wall-clock length of the last frame and the running mean, in milliseconds.</summary>
    public double FrameMilliseconds { get; set; }
    public double AverageFrameMilliseconds { get; set; }

    public override string ToString() =>
        $"frames {Frames}, draw calls {DrawCalls}, triangles {Triangles}, renderers {VisibleRenderers} drawn / {CulledRenderers} culled, " +
        $"meshes on GPU {UploadedMeshes}, frame {FrameMilliseconds:0.00} ms (mean {AverageFrameMilliseconds:0.00} ms)";
}

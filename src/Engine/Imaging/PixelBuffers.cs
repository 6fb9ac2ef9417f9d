using System.Buffers;

namespace Engine.Imaging;

/// <summary>
/// The pool decoded pixels are rented from. It keeps at most two free buffers of each size class, so a
/// reader turning pages reuses the buffers of the pages it left without holding every buffer it ever
/// had: the shared pool keeps one a thread and more a core, which for page-sized buffers is tens of megabytes.
/// </summary>
internal static class PixelBuffers
{
    /// <summary>Buffers above this are not kept at all (a huge page is rare; its buffer goes back to the heap).</summary>
    public const int LargestKept = 1 << 28;

    public static ArrayPool<byte> Pool { get; } = ArrayPool<byte>.Create(LargestKept, maxArraysPerBucket: 2);
}

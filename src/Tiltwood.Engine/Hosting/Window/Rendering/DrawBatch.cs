using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// The batch raylib gathers drawing in before handing it to GL. Its own holds 8192 quads, in its
/// arrays and again in GL's buffers (under software GL both in the process's memory, 2.8 MB), where
/// a frame of the game draws a few hundred (a panel's text, a painting's pieces); raylib sends a
/// full batch off and starts again, so a smaller one draws the same. The window draws with one of
/// <see cref="WindowOptions.DrawBatchQuads"/>, and GL lets go of the default's buffers, which
/// raylib only deletes when the window closes. Its arrays stay: raylib alone knows where they are.
/// </summary>
internal sealed unsafe class DrawBatch : IDisposable
{
    // raylib's default batch on the desktop (RL_DEFAULT_BATCH_BUFFER_ELEMENTS), and the bytes of its
    // five buffers: positions (3 floats a vertex), texture places (2), normals (3), colours (4 bytes), indices (6 a quad).
    private const int DefaultQuads = 8192;

    private RenderBatch* _batch;

    private DrawBatch(RenderBatch* batch, int quads)
    {
        _batch = batch;
        Quads = quads;
    }

    /// <summary>The quads it holds.</summary>
    public int Quads { get; }

    /// <summary>True when GL let go of the default batch's buffers.</summary>
    internal bool EmptiedDefault { get; private init; }

    /// <summary>Makes a batch of <paramref name="quads"/> the one drawn into; call once the window is open, before anything is drawn.</summary>
    internal static DrawBatch Use(int quads)
    {
        var batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(1, quads);
        Rlgl.SetRenderBatchActive(batch);
        // The default batch's buffers are the first the window's GL made, as raylib readied it.
        bool emptied = GlCalls.EmptyBuffers([DefaultQuads * 4 * 3 * sizeof(float), DefaultQuads * 4 * 2 * sizeof(float), DefaultQuads * 4 * 3 * sizeof(float), DefaultQuads * 4 * 4, DefaultQuads * 6 * sizeof(uint)]);
        return new DrawBatch(batch, quads) { EmptiedDefault = emptied };
    }

    /// <summary>Goes back to raylib's default batch, for raylib to close the window with, and unloads this one.</summary>
    public void Dispose()
    {
        if (_batch == null)
        {
            return;
        }
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        _batch = null;
    }
}

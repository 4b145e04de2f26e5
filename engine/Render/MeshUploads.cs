using System.Collections.Concurrent;

namespace Mox.Engine;

/// <summary>
/// Meshes made while a scene loads that the window should put on the GPU before a frame first draws them, so that
/// no frame of play builds or uploads one. Only a window that draws turns it on; headless, nothing is kept.
/// </summary>
public static class MeshUploads
{
    static readonly ConcurrentQueue<Mesh> _queue = new();

    /// <summary>Whether a renderer takes the requests: true while a window draws the world.</summary>
    public static bool active { get; internal set; }

    /// <summary>Asks for <paramref name="mesh"/> to be on the GPU before the next frame draws; nothing happens headless.</summary>
    public static void Request(Mesh mesh)
    {
        if (active) _queue.Enqueue(mesh);
    }

    /// <summary>The next mesh asked for, for the renderer to upload.</summary>
    internal static bool TryTake(out Mesh mesh) => _queue.TryDequeue(out mesh!);

    /// <summary>Drops every open request (the renderer went away).</summary>
    internal static void Clear() => _queue.Clear();
}

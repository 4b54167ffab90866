using PinQuest.Platform.Content;
using PinQuest.Platform.Graphics;
using PinQuest.Platform.Storage;

namespace PinQuest.Platform.Hosting;

/// <summary>
/// Work a start will need, begun on other cores while the main thread opens the store and builds the content: reading
/// the art, starting the database library, and working out what content needs of each component type (the members it
/// may set, the compiled fix-up of a copy). Each piece is safe beside the real use, which finds it done or does it
/// itself; a piece that fails here is simply done again where the start needs it, and says why there.
/// </summary>
public sealed class StartAhead : IDisposable
{
    private readonly string _contentDir;

    public StartAhead(string contentDir, ComponentRegistry components)
    {
        _contentDir = contentDir;
        SpriteLibrary.ReadAhead(contentDir);
        Quietly(SqlitePreferenceStore.Prepare);
        Quietly(components.Prepare);
    }

    private static void Quietly(Action work) => ThreadPool.UnsafeQueueUserWorkItem(_ =>
    {
        try { work(); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }, null);

    /// <summary>Art read ahead but never taken (the start stopped before its scene) is let go, so a later load reads afresh.</summary>
    public void Dispose() => SpriteLibrary.ForgetAhead(_contentDir);
}

using System.Reflection;

namespace PinQuest.Platform.Content;

/// <summary>One fault in a content file: file, JSON path and what is wrong.</summary>
public sealed record ContentError(string File, string JsonPath, string Message)
{
    public override string ToString() => $"{File}: {JsonPath}: {Message}";
}

/// <summary>A content load stopped; <see cref="Errors"/> has one entry per fault.</summary>
public sealed class ContentLoadException(IReadOnlyList<ContentError> errors)
    : Exception(errors.Count == 0 ? "content error" : errors[0].ToString())
{
    public IReadOnlyList<ContentError> Errors { get; } = errors;
}

/// <summary>Reads the content folder into a scene. (Placeholder until the loader lands.)</summary>
public static class ContentLoader
{
    /// <summary>Reads project.json. Throws <see cref="ContentLoadException"/>.</summary>
    public static ProjectSettings LoadSettings(string contentDir) => throw new NotImplementedException();

    /// <summary>Loads templates and the scene file (default: the one project.json names) into <paramref name="scene"/>
    /// and sets <see cref="Scene.Builder"/> so a reload builds it again. Throws <see cref="ContentLoadException"/>.</summary>
    public static void LoadInto(Scene scene, string contentDir, string? sceneFile = null) => throw new NotImplementedException();

    /// <summary>Creates a scene from the folder: settings, store, log, then <see cref="LoadInto"/>.</summary>
    public static Scene CreateScene(string contentDir, string? sceneFile, IPreferenceStore store, Log log) => throw new NotImplementedException();

    /// <summary>Checks every file of the folder; empty when all is well.</summary>
    public static IReadOnlyList<ContentError> Check(string contentDir, string? sceneFile = null) => throw new NotImplementedException();
}

/// <summary>Which component types content may name.</summary>
public static class ComponentRegistry
{
    /// <summary>Registers every [ContentComponent] class of an assembly.</summary>
    public static void RegisterAssembly(Assembly assembly) => throw new NotImplementedException();
}

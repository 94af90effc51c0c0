/*
 * Gives the animation tests a real content folder under the temp path and an engine that reads it.
 * The constructor writes the given files before it builds the library, then opens a scene. A test
 * adds objects with Animated, steps them with Frames and disposes the instance, which deletes the
 * folder.
 */
using Fivestone.Platform.Animation;
using Fivestone.Platform.Content;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Tests.Animation;

/// <summary>A throw-away content folder with controller files, and an engine reading it.</summary>
sealed class AnimContent : IDisposable
{
    public AnimContent(params (string Path, string Json)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "fivestone-anim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        foreach (var (p, json) in files) Write(p, json);
        Library = new ContentLibrary(Root, ComponentRegistry.ForPlatform());
        Engine = new Engine(new EngineOptions { Content = Library });
        Engine.Log.ErrorOut = TextWriter.Null;
        Engine.NewScene("test");
    }

    public string Root { get; }
    public ContentLibrary Library { get; }
    public Engine Engine { get; }

    public void Write(string relative, string json)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
    }

    /// <summary>A root object with an animator on it (not yet stepped).</summary>
    public (GameObject Obj, Animator Anim) Animated(string controller, string name = "Hero")
    {
        var o = new GameObject(name);
        var a = o.AddComponent<Animator>();
        // Set before Engine.Add, so the controller name is in place when the object enters the
        // scene.
        a.Controller = controller;
        Engine.Add(o);
        return (o, a);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.RunFrame();
    }

    public void Dispose()
    {
        Engine.Dispose();
        // Runs after the engine is disposed; an IOException leaves the folder behind without
        // failing the test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

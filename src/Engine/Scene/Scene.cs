/*
 * Holds the open scene's node trees and swaps scenes in two steps. LoadScene checks the name and
 * leaves it in Pending; a later ApplyPending destroys the old Root and Overlay, makes a new Scene,
 * runs the builder registered under that name and passes both new trees to the host. Builders can
 * fill the scene through Add, and lookups by type or deep name search Root before Overlay.
 */
using System.Numerics;

namespace LudoTarang.Engine;

/// <summary>An open screen: a root node named after the scene, plus an overlay drawn above it.</summary>
public sealed class Scene
{
    internal Scene(GameHost host, string name)
    {
        Host = host;
        Name = name;
        Root = new Node(name) { OwnerScene = this, Size = host.CanvasSize };
        Overlay = new Node("Overlay") { OwnerScene = this, Size = host.CanvasSize };
    }

    public GameHost Host { get; }
    public string Name { get; }
    public Node Root { get; }
    /// <summary>Drop-down lists, toasts and other things that float above the scene.</summary>
    public Node Overlay { get; }

    public Node? Find(string path) => Root.Find(path);
    public Node? FindDeep(string name) => Root.FindDeep(name) ?? Overlay.FindDeep(name);

    public T? FindObjectOfType<T>() where T : class => Root.GetInChildren<T>(includeInactive: true) ?? Overlay.GetInChildren<T>(true);

    public Node Add(string name, float x, float y, float w, float h)
    {
        var n = Root.AddChild(name);
        n.Position = new Vector2(x, y);
        n.Size = new Vector2(w, h);
        return n;
    }
}

/// <summary>Scene names map to builders; a load takes effect at the end of the frame.</summary>
public sealed class SceneManager
{
    private readonly GameHost _host;
    private readonly Dictionary<string, Action<Scene>> _builders = new();
    internal string? Pending;

    internal SceneManager(GameHost host) { _host = host; }

    public Scene? Active { get; internal set; }
    public IReadOnlyCollection<string> Names => _builders.Keys;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"Scene \"{name}\" is not registered");
            return;
        }
        // A second request before ApplyPending overwrites the first, so the last registered name
        // wins.
        Pending = name;
    }

    internal void ApplyPending()
    {
        if (Pending is not { } name) return;
        // Cleared before the builder runs, so a LoadScene call made by the builder stays pending
        // for the next ApplyPending instead of being wiped.
        Pending = null;
        if (Active is { } old)
        {
            old.Root.DestroyNow();
            old.Overlay.DestroyNow();
        }
        var scene = new Scene(_host, name);
        // Set ahead of the builder, so code it calls already finds the new scene in Active. If the
        // builder throws, the partly built scene stays active and its trees are still registered.
        Active = scene;
        Log.Info($"Scene {name} opened");
        try { _builders[name](scene); }
        catch (Exception e) { _host.Report($"Building scene {name}", e); }
        _host.RegisterTree(scene.Root);
        _host.RegisterTree(scene.Overlay);
    }
}

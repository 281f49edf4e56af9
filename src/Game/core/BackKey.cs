using LudoTarang.Engine;

namespace LudoTarang.Game;

/// <summary>A window that does more than hide when the back key closes it (a waiting room leaves its room).</summary>
public interface IBackHandler
{
    void OnBack();
}

/// <summary>What the back key does on a screen when no window is open (home asks before leaving).</summary>
public interface IBackFallback
{
    void OnBackWithNothingOpen();
}

/// <summary>
/// The back key (Escape) for every screen: it closes the topmost open window first, and only
/// with nothing open does the screen's own fallback run.
/// </summary>
public sealed class BackKey : Behaviour
{
    /// <summary>Puts one back key on the host, outliving scene changes; later calls do nothing.</summary>
    public static void Install(GameHost host)
    {
        if (host.HasService<BackKey>()) return;
        var key = new BackKey();
        host.SetService(key);
        var node = new Node("BackKey");
        node.Add(key);
        host.DontDestroyOnLoad(node);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) && Host.Scenes.Active is { } scene) Press(scene);
    }

    public static void Press(Scene scene)
    {
        if (TopWindow(scene.Root) is { } top)
        {
            if (top.Node.Components.OfType<IBackHandler>().FirstOrDefault() is { } handler) handler.OnBack();
            else top.Hide();
            return;
        }
        scene.Root.GetInChildren<IBackFallback>()?.OnBackWithNothingOpen();
    }

    /// <summary>The open window drawn last, i.e. the one on top.</summary>
    public static Window? TopWindow(Node root)
    {
        Window? top = null;
        void Walk(Node n)
        {
            if (!n.ActiveSelf) return;
            if (n.Get<Window>() is { } w) top = w;
            foreach (var child in n.Children) Walk(child);
        }
        Walk(root);
        return top;
    }
}

/// <summary>Makes the back key on a window do what one of its buttons does.</summary>
public sealed class BackAction : Component, IBackHandler
{
    private readonly Action _action;

    public BackAction(Action action) { _action = action; }

    public void OnBack() => _action();
}

/// <summary>A screen's back-key fallback as a plain action.</summary>
public sealed class BackFallback : Component, IBackFallback
{
    private readonly Action _action;

    public BackFallback(Action action) { _action = action; }

    public void OnBackWithNothingOpen() => _action();
}

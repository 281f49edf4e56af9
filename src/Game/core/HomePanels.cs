using LudoTarang.Engine;

namespace LudoTarang.Game;

public static class HomePanels { public static readonly Dictionary<string, Func<Node, Node>> Builders = new(); }

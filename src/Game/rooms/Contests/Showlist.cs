using LudoTarang.Engine;

namespace LudoTarang.Game.Rooms;

/// <summary>Titles the table selection and, for a private room, chooses its size; one entry per bid value.</summary>
public sealed class Showlist : Behaviour
{
    public ScrollList Holder = null!;
    /// <summary>Makes one table entry under the holder for a fee.</summary>
    public Func<Node, int, Node> Table = (parent, _) => parent.AddChild("Table");
    public Text Title = null!;
    public Node JoinOption = null!;
    public Node PLayer2 = null!;
    public Node PLayer4 = null!;

    /// <summary>The opening steps; the panel calls them each time it is shown.</summary>
    public void Open()
    {
        SetTitle();
        Rebuild();
    }

    public void SetTitle()
    {
        switch (GameManager.For(Host).type)
        {
            case MyGameType.TwoPlayer:
                Title.text = "Two Players";
                JoinOption.SetActive(false);
                break;
            case MyGameType.FourPlayer:
                Title.text = "Four Players";
                JoinOption.SetActive(false);
                break;
            default:
                Title.text = "Private Room";
                JoinOption.SetActive(true);
                Private2Player();
                break;
        }
    }

    public void Private2Player()
    {
        GameManager.For(Host).Subtype = MyGameSubType.PrivateTwoPlayer;
        PLayer2.SetActive(true);
        PLayer4.SetActive(false);
        Rebuild();
    }

    public void Private4Player()
    {
        GameManager.For(Host).Subtype = MyGameSubType.PrivateFourPlayer;
        PLayer2.SetActive(false);
        PLayer4.SetActive(true);
        Rebuild();
    }

    private void Rebuild()
    {
        Holder.Content.DestroyChildren();
        foreach (int value in Host.Config.bidValues)
        {
            Log.Info("Bid Value=" + value);
            Table(Holder.Content, value);
        }
        Holder.Layout();
    }
}

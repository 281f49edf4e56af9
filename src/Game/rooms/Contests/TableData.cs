using LudoTarang.Engine;

namespace LudoTarang.Game.Rooms;

/// <summary>Variant buttons of the contest tabs, and the join and preparation steps of the challenge windows.</summary>
public sealed class TableData : Behaviour
{
    /// <summary>Values of a prepared challenge room, set by whoever shows the window.</summary>
    public int Entry;
    public int Win1;
    public string cid = "";

    public void isLudoClassic()
    {
        GameManager.For(Host).classicMode = true;
        GameManager.For(Host).isSkillMode = false;
    }

    public void isSkillMode()
    {
        GameManager.For(Host).classicMode = false;
        GameManager.For(Host).isSkillMode = true;
    }

    public void isQuickMode()
    {
        GameManager.For(Host).classicMode = false;
        GameManager.For(Host).isSkillMode = false;
    }

    public void isLudoPrivate(bool a)
    {
        if (a) GameManager.For(Host).type = MyGameType.Private;
    }

    /// <summary>
    /// Joins the room of an accepted challenge, named by key "RoomID". The code comes from the backend,
    /// so it is joined by name: the lobby's list may not have arrived yet, and the room service refuses
    /// a room that is gone.
    /// </summary>
    public void JoinByRoomID()
    {
        var gm = GameManager.For(Host);
        gm.JoinedByID = true;
        if (JsonReply.TryInt(cid, out int id)) gm.Challangeid = id;
        gm.type = MyGameType.Private;
        gm.classicMode = false;
        string room = PlayerPrefs.GetString("RoomID");
        // A challenge's room is private, so no lobby lists it: it is joined by its name.
        PanelChrome.Handover(Node, mm =>
        {
            if (room.Length > 0) mm.JoinPrivateRoom(room);
        });
    }

    /// <summary>Prepares a private challenge room; the start step that follows creates it.</summary>
    public void CreatePrivateRoom()
    {
        var gm = GameManager.For(Host);
        gm.classicMode = false;
        PlayerPrefs.SetInt("EN", Entry);
        PlayerPrefs.SetInt("WINAMT", Win1);
        if (JsonReply.TryInt(cid, out int id)) gm.Challangeid = id;
        gm.type = MyGameType.Private;
    }
}

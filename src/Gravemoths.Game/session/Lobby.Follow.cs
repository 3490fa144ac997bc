namespace Gravemoths.Game;

public sealed partial class Lobby
{
    private bool following;

    /// <summary>
    /// Joins one room by its name and never creates it: a bot follows its person into the room they are in,
    /// wherever the room walk took them. A room that is gone, full or closed just ends the search.
    /// </summary>
    public void JoinRoomNamed(string roomName, int map)
    {
        following = true;
        Searching = true;
        StopJoinTimeOut();
        if (Feedback != null) Feedback.text = "Searching room";
        LoadingMultiplayer?.SetActive(true);
        if (RoomController.room != null) RoomController.room.multiplayerScene = map;
        Debug.Log("Joining " + roomName);
        Service.JoinRoom(roomName);
    }

    /// <summary>True while a named join is out; the room service's answer to it ends it either way.</summary>
    public bool IsFollowing => following;

    private bool FollowFailed()
    {
        if (!following) return false;
        following = false;
        OnCancelButtonClicked();
        return true;
    }

    public void OnLeftRoom()
    {
        following = false;
        if (!passingOver) return;
        passingOver = false;
        Join();
    }
}

using Vellacord.Content;

namespace Vellacord.Gameplay;

/// <summary>A stored song list with its version; kept as data, the running game does not read it.</summary>
public class GameData
{
    public int version;
    public List<SongDataModel> songs = new();

    public List<SongDataModel> Songs
    {
        get => songs;
        set => songs = value;
    }

    public void setGameData(GameData data) => songs = new List<SongDataModel>(data.songs);
}

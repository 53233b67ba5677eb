using System.Numerics;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;

namespace Drovak.Game.Core;

/// <summary>What the table knows about one seated player during a game.</summary>
public sealed class GamePlayerInfo
{
    public Image? playerLoader;
    public Image? playerPic;

    /// <summary>World position of the seat; zero for the local player.</summary>
    public Vector3 playerLocation;

    /// <summary>Where that player's played card rests; none for the local player.</summary>
    public Node? playerCardLocation;
    public Node? disconnectUI;
    public Node? chatMessageUI;
    public Node? medalUI;

    /// <summary>Seat highlight, set for the local player only.</summary>
    public Node? glow;
    public Text? playerName;

    /// <summary>Finishing place; 0 until the player finishes.</summary>
    public int rank;
    public GamePlayerView? playerViews;

    /// <summary>The local player's seat.</summary>
    public GamePlayerInfo(Text? playerName, Image? playerLoader, Image? playerPic, Node? chatMessageUI, Node? medalUI, Node? glow)
    {
        this.playerName = playerName;
        this.playerLoader = playerLoader;
        this.playerPic = playerPic;
        this.chatMessageUI = chatMessageUI;
        this.medalUI = medalUI;
        this.glow = glow;
    }

    /// <summary>Any other seat.</summary>
    public GamePlayerInfo(Text? playerName, Image? playerLoader, Image? playerPic, Vector3 playerLocation, Node? playerCardLocation, Node? disconnectUI, Node? chatMessageUI, Node? medalUI)
    {
        this.playerName = playerName;
        this.playerLoader = playerLoader;
        this.playerPic = playerPic;
        this.playerLocation = playerLocation;
        this.playerCardLocation = playerCardLocation;
        this.disconnectUI = disconnectUI;
        this.chatMessageUI = chatMessageUI;
        this.medalUI = medalUI;
    }
}

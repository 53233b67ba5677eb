using Drovak.Engine.Scene;
using Drovak.Engine.Ui;

namespace Drovak.Game.Core;

/// <summary>The screen widgets of one seat around the table; seat 0 is the local player's, at the bottom.</summary>
public sealed class GamePlayerView
{
    public Node? view;
    public Text? name;
    public Image? loader;
    public Image? pic;
    public Node? playerLocation;
    public Node? playeriPadLocation;
    public Node? playerCardLocation;
    public Node? disconnectUI;
    public Node? chatMessageUI;
    public Node? medalUI;
    public Node? cardHolderUI;
    public Animator? profileAnim;
    public Node? glow;
}

using Drovak.Engine.Ui;

namespace Drovak.Game.Menu;

public sealed partial class MenuManager
{
    /// <summary>A swipe row on the keyboard's layer takes Left and Right, so they page it instead of moving the button focus.</summary>
    private bool ArrowsPageARow()
    {
        foreach (var pager in KeyboardLayer().GetComponentsInChildren<IArrowKeyPager>())
        {
            if (pager.TakesArrowKeys)
            {
                return true;
            }
        }
        return false;
    }
}

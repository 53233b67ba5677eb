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

    /// <summary>A list on the keyboard's layer with more rows than it shows takes Up and Down, so they scroll it; Tab and Left/Right still move the focus.</summary>
    private bool UpDownScrollAList()
    {
        foreach (var list in KeyboardLayer().GetComponentsInChildren<IUpDownScroller>())
        {
            if (list.TakesUpDownKeys)
            {
                return true;
            }
        }
        return false;
    }
}

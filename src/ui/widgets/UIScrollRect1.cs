using Engine;

namespace Quillbase;

/// <summary>
/// The chat scroll view: culls chat rows through their row components or the chat list, and tells the chat list
/// when the content is pulled past either end or whether the player reads older messages. It keeps no offset,
/// extends no list and calls no script function of its own.
/// </summary>
public sealed class UIScrollRect1 : UIScrollRect
{
    public override void RefreshUIList()
    {
        if (!Content.IsAlive() || ChildList is null) return;
        var y = ContentY;
        var top = y - 100;
        var bottom = y + fUIHeitht;
        var cur = fSpace;
        foreach (var row in ChildList)
        {
            var next = cur + row.fHeight + fSpace;
            var visible = cur < top ? next > top : cur < bottom;
            for (var j = 0; j < row.ChildList.Count && j < row.ScrList.Count; j++)
            {
                var element = row.ChildList[j];
                if (row.ScrList[j] is UiChatMember member) member.SetUiActive(visible);
                else if (childscr.IsAlive()) childscr.SetUIAcitiveByName(element.Name, visible);
                else if (element.IsAlive()) element.GameObject.SetActive(visible);
            }
            cur = next;
        }
        if (!childscr.IsAlive()) return;
        var h = fUIHeitht;
        var height = ((RectTransform)Content).Size.Y;
        if (y < -100) childscr.CheckUP();
        else if (height > h)
        {
            if (y + h > height + 100) childscr.CheckDown();
            else childscr.SetViewChatMode(y + h < height - 100);
        }
    }
}

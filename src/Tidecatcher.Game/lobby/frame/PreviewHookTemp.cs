/*
 * On its fifth update, hides the tutorial window, then works through the comma-separated
 * TC_PREVIEW variable in order, switching tabs or toggling lobby windows.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

// TEMPORARY screenshot helper, removed before hand-off.
public class PreviewHookTemp : Component
{
    int frames;
    protected override void Update()
    {
        // Waits because LobbyTabManager.Start selects the stage map, which would override a tab
        // chosen before it.
        if (++frames != 5) return;
        var spec = Environment.GetEnvironmentVariable("TC_PREVIEW") ?? "";
        var tut = World.FindObjectOfType<TutorialUI>();
        tut?.panel?.SetActive(false);
        foreach (var part in spec.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // "tab3" becomes TabClick(3), the wiki page; a suffix that is no integer throws.
            if (part.StartsWith("tab")) World.FindObjectOfType<LobbyTabManager>()!.TabClick(int.Parse(part[3..]));
            if (part == "options") World.FindObjectOfType<OptionPanelScript>()!.Toggle();
            if (part == "mail") World.FindObjectOfType<MailPanel>()!.Toggle();
            if (part == "more") World.FindObjectOfType<MoreappPanel>()!.Toggle();
            if (part == "treasure") World.FindObjectOfType<NewTreasurePanel>()!.treasureInfoItem!.ShowTreasureInfo(1, false);
        }
    }
}

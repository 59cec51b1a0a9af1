using Dohyo.Engine;
using VeskoKit;

namespace VUrivurivu;

/// <summary>Shows exactly one of several panels at a time, each opened by its own tab button; the open tab's button cannot be pressed.</summary>
/// <remarks>While <see cref="OnTabClosed"/> and <see cref="OnTabOpened"/> run, <see cref="ActiveTabIndex"/> still names the tab being closed.</remarks>
public class TabGroup : Component
{
    public Tab[] tabs = Array.Empty<Tab>();

    /// <summary>The tab open at start; below 0 leaves tab 0 open.</summary>
    public int defaultTabIndex;

    public IntEvent OnTabOpened = new();

    public IntEvent OnTabClosed = new();

    public int ActiveTabIndex { get; protected set; }

    protected override void OnFirstFrame()
    {
        if (defaultTabIndex >= 0)
        {
            ActiveTabIndex = defaultTabIndex;
        }

        for (var i = 0; i < tabs.Length; i++)
        {
            var tab = tabs[i];
            var open = i == ActiveTabIndex;
            if (open)
            {
                tab.tabUIE?.Show(false);
            }
            else
            {
                tab.tabUIE?.Hide(false);
            }

            if (tab.tabButton != null)
            {
                tab.tabButton.interactable = !open;
                var index = i;
                tab.tabButton.onClick.AddListener(() => OpenTab(index));
            }
        }
    }

    public void OpenTab(int tabIndex) => Open(tabIndex, animated: true);

    public void OpenTabImmediate(int tabIndex) => Open(tabIndex, animated: false);

    private void Open(int tabIndex, bool animated)
    {
        if (tabIndex == ActiveTabIndex)
        {
            return;
        }

        var closing = tabs[ActiveTabIndex];
        closing.tabUIE?.Hide(animated);
        if (closing.tabButton != null)
        {
            closing.tabButton.interactable = true;
        }

        OnTabClosed.Invoke(ActiveTabIndex);
        var opening = tabs[tabIndex];
        opening.tabUIE?.Show(animated);
        if (opening.tabButton != null)
        {
            opening.tabButton.interactable = false;
        }

        OnTabOpened.Invoke(tabIndex);
        ActiveTabIndex = tabIndex;
    }

    /// <summary>One tab: its panel and the button that opens it.</summary>
    [Serializable]
    public class Tab
    {
        public ShowHideComponent? tabUIE;

        public TabButton? tabButton;
    }
}

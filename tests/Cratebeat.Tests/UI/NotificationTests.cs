/*
 * Checks when notification badges turn on and off as the star count and pack ownership change. The
 * constructor fills a pack config and registers a loader for it before booting, because start-up
 * gets its packs through that loader. Tests then create badges on plain UI objects and set the
 * stars. xUnit makes a new instance for each test, so packs bought in one are locked again in the
 * next.
 */
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.UI;
using Cratebeat.Level;
using Cratebeat.Tests.Core;
using Cratebeat.UI;
using Xunit;
using State = Cratebeat.Level.Pack.State;

namespace Cratebeat.Tests.UI;

/// <summary>The badges over the real start-up, with packs of the test's own making.</summary>
public sealed class NotificationTests : IDisposable
{
    private readonly BootHarness m_h = new();
    private readonly LevelPack m_lockedLevels = new() { Name = "Locked", PackKey = "PackLocked", InitialState = State.Locked, StarCost = 10 };
    private readonly ThemePack m_lockedTheme = new() { Name = "Night", PackKey = "ThemeNight", InitialState = State.Locked, StarCost = 20 };

    public NotificationTests()
    {
        var config = new PackConfig();
        config.LevelPacks.Add(new LevelPack { Name = "Open", PackKey = "PackOpen", InitialState = State.Unlocked });
        config.LevelPacks.Add(m_lockedLevels);
        // At a cost of 1 this pack is within reach in every row of the theory, yet with 9 stars
        // the levels badge stays off: being affordable is not enough, the pack must also be
        // locked.
        config.LevelPacks.Add(new LevelPack { Name = "Soon", PackKey = "PackSoon", InitialState = State.ComingSoon, StarCost = 1 });
        config.ThemePacks.Add(new ThemePack { Name = "Day", PackKey = "ThemeDay", InitialState = State.Unlocked });
        config.ThemePacks.Add(m_lockedTheme);
        Resources.RegisterLoader(PackConfig.FOLDER, _ => config);
        m_h.AddBoot(state: GameStateManager.GameState.LevelSelect);
        m_h.StepUntilInitialised();
    }

    public void Dispose() => m_h.Dispose();

    private static Notification Badge(Notification.NotificationType type)
    {
        // The image sits on the same object as the notification, which switches it on and off with
        // its own state; the tests compare the two.
        var o = UIRect.Create("Badge").SceneObject;
        o.AddComponent<Image>();
        return o.AddComponent(new Notification { m_notificationType = type });
    }

    private static void SetStars(int stars) => SaveController.Instance!.SetStars(stars, animate: true, boughtPack: false);

    [Theory]
    // stars → levels badge, themes badge
    [InlineData(9, false, false)]
    [InlineData(10, true, false)]    // exactly the cost
    [InlineData(12, true, false)]
    [InlineData(20, true, true)]
    public void A_badge_shows_while_a_locked_pack_of_its_kind_is_affordable(int stars, bool levels, bool themes)
    {
        // Both badges exist before the stars are set and follow the change without being asked.
        // The costs are 10 and 20, so 12 stars light the levels badge alone and 20 light both.
        var levelsBadge = Badge(Notification.NotificationType.Levels);
        var themesBadge = Badge(Notification.NotificationType.Themes);
        SetStars(stars);
        Assert.Equal(levels, levelsBadge.IsShowing);
        Assert.Equal(themes, themesBadge.IsShowing);
        Assert.Equal(levels, levelsBadge.GetComponent<Image>()!.Enabled);

        // It stays up long after its pop, for as long as the stars reach; it goes when they no longer do.
        m_h.Step(600);
        Assert.Equal(levels, levelsBadge.IsShowing);
        SetStars(0);
        Assert.False(levelsBadge.IsShowing || themesBadge.IsShowing);
        Assert.False(levelsBadge.GetComponent<Image>()!.Enabled);
    }

    [Fact]
    public void A_pack_buttons_badge_follows_that_pack_alone_and_goes_once_it_is_bought()
    {
        var badge = Badge(Notification.NotificationType.SinglePack);
        badge.Pack = m_lockedLevels;
        SetStars(15);
        // 15 stars cover this pack's cost of 10. The test asks for each update itself, after the
        // stars, the purchase and the cleared pack.
        badge.OnStarsUpdated(); // its pack button asks whenever it refreshes
        Assert.True(badge.IsShowing);
        Assert.Equal(Cratebeat.Progress.PackManager.PurchaseResult.Bought, Cratebeat.Progress.PackManager.Instance!.Buy(m_lockedLevels));
        badge.OnStarsUpdated();
        Assert.False(badge.IsShowing);
        // A single-pack badge with no pack set stays off and does not throw.
        badge.Pack = null;
        badge.OnStarsUpdated();
        Assert.False(badge.IsShowing);
    }
}

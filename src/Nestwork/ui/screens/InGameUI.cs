using Nestwork.Platform;
namespace Nestwork.UI;

/// <summary>The in-game HUD: the two rewarded-video requests the hint panel makes.</summary>
public sealed class InGameUI : Component
{
    public static InGameUI? I;

    protected override void Awake() => I = this;

    protected override void OnDestroy()
    {
        if (I == this)
        {
            I = null;
        }
    }

    public void ShowRewardedHintAd()
    {
    }

    public void ShowRewardedKnowledgeAd()
    {
    }
}

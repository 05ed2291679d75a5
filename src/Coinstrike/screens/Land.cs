using Coinstrike.Economy;
using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>One world of the world list: its name, picture and a cover over the part not yet conquered.</summary>
public sealed class Land : Component
{
    public int id;
    public Label? landName;
    public Image? scale;
    public Image? pic;
    private string? shownName;

    protected internal override void Start()
    {
        var roster = Heroes.instance;
        if (roster == null) return;
        ShowName(roster);
        if (pic != null) pic.sprite = roster.GetWorldPic(id);
    }

    // The land table holds text keys, so the name goes through the language table and follows its changes.
    private void ShowName(Heroes roster)
    {
        if (landName == null) return;
        string name = LocalisationManager.GetValue(roster.GetLandName(id));
        if (ReferenceEquals(name, shownName)) return;
        shownName = name;
        landName.text = name;
    }

    protected internal override void OnGUI()
    {
        var roster = Heroes.instance;
        if (roster == null) return;
        ShowName(roster);
        if (scale == null) return;
        scale.fillAmount = Cover(roster.LevelEnemy, roster.countStages, roster.CountEnemy, id);
    }

    /// <summary>The cover's fill for a world: 1 before it is reached, 0 once it is behind the player.</summary>
    public static float Cover(int levelEnemy, int countStages, int countEnemy, int world)
    {
        if (countStages <= 0) return 1f;
        int k = (levelEnemy - countStages * world) / countStages;
        float c = countEnemy / 100f;
        float x = k > 1 ? 1f : k < 0 ? 0f : c < 0.1f ? k + c : k + 0.09f;
        return 1f - x;
    }
}

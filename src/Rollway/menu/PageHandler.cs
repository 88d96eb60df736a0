using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Menu;

/// <summary>One season's page of a level list: where its buttons go and where its star total shows.</summary>
public sealed class PageHandler : Component
{
    public UIRect? Levels;
    public Image? starImage;
    public Label? starsText;
}

namespace Brunela.Game.UI;

/// <summary>
/// A card shown in place of another: showing it hides the card it covers and gives it the
/// controls; hiding it gives both back as they were.
/// </summary>
internal sealed class CardInPlace
{
    private SceneObject? _before;
    private SceneObject? _hidden;

    public void Show(World world, SceneObject card, SceneObject? covers)
    {
        _before = world.Ui.Modal;
        if (covers is { ActiveSelf: true })
        {
            covers.SetActive(false);
            _hidden = covers;
        }
        card.SetActive(true);
        world.Ui.Modal = card;
    }

    public void Hide(World world, SceneObject card)
    {
        card.SetActive(false);
        _hidden?.SetActive(true);
        _hidden = null;
        world.Ui.Modal = _before;
        _before = null;
    }
}

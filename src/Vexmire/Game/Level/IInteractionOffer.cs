namespace Vexmire.Game.Level;

/// <summary>The component that offers an object for use when the player walks up to it. The level manager
/// switches it off on companions who have already joined, so they are not offered again. Nothing
/// implements it until the interaction controller comes, so for now there is nothing to switch off.</summary>
public interface IInteractionOffer
{
}

namespace Roulette.Game;

/// <summary>
/// What fills the table's gift and quick-message pickers from the packs the player owns. The component that
/// keeps the owned packs for the whole run offers it; the table's scene loader calls it once per table visit.
/// </summary>
public interface ITablePacks
{
    void InitializeGifts();

    void InitializeChats();
}

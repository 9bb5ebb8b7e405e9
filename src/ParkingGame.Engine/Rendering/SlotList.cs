namespace ParkingGame.Engine.Rendering;

/// <summary>A list whose members know their place in it, so adding and removing cost no search.</summary>
internal sealed class SlotList<T> : List<T> where T : Component, IRegistrySlot
{
    public void Add(T item, ref int slot)
    {
        if (slot >= 0) return;
        slot = Count;
        Add(item);
    }

    public void Remove(T item, ref int slot)
    {
        int i = slot;
        if (i < 0) return;
        int last = Count - 1;
        if (i != last)
        {
            var moved = this[last];
            this[i] = moved;
            moved.RegistrySlot = i;
        }
        RemoveAt(last);
        slot = -1;
    }
}

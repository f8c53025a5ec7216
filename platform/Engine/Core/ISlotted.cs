namespace Platform;

/// <summary>An entry of a <see cref="SlotList{T}"/>: it keeps its own index there, -1 while it is not listed.</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}

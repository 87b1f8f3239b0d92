namespace Tumble.Server.Storage;

/// <summary>Supplies member numbers; the real one is random so nobody can guess another's.</summary>
public interface IMemberNumbers
{
    int Next();
}

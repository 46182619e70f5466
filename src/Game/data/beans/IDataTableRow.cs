namespace Data.Beans;

/// <summary>A row of a data table: read from its block, known by its id.</summary>
public interface IDataTableRow
{
    int t_id { get; }
    void LoadData(DataInputStream dis);
}

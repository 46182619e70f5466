using System.Globalization;
using Data.Beans;
using Engine;

namespace Data.Containers;

/// <summary>
/// The rows of one data table in file order, and by id. Each table's container derives from it; its
/// log lines name the container and row classes ("t_skinContainer", "t_skinBean").
/// </summary>
public abstract class DataTableContainer<TBean> where TBean : class, IDataTableRow, new()
{
    readonly List<TBean> list = new();
    readonly Dictionary<int, TBean> map = new();
    /// <summary>Set once a block of this table has been read.</summary>
    public bool isLoad;

    public TBean GetBean(int id) => map.TryGetValue(id, out var row) ? row : null;
    public List<TBean> getList() => list;
    public Dictionary<int, TBean> getMap() => map;

    /// <summary>
    /// Reads one block's rows, replacing whatever an earlier block of this table held. A failing row is
    /// logged and ends the block; the rows before it stay. Answers false when a row failed.
    /// </summary>
    public bool loadDataFromBin(DataInputStream dis, int rowCount)
    {
        isLoad = true;
        list.Clear();
        map.Clear();
        try
        {
            while (rowCount > 0)
            {
                var row = new TBean();
                row.LoadData(dis);
                list.Add(row);
                if (map.ContainsKey(row.t_id)) Log.Error(GetType().Name + " same key:" + row.t_id.ToString(CultureInfo.InvariantCulture));
                map.Add(row.t_id, row);
                rowCount--;
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error("import data error: " + e.GetType().Name + ": " + e.Message + typeof(TBean).Name + ".bytes");
            return false;
        }
    }
}

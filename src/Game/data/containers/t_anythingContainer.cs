using Data.Beans;
using Engine;

namespace Data.Containers;

/// <summary>The rows of table t_anything in file order, and by id.</summary>
public class t_anythingContainer
{
    List<t_anythingBean> list = new();
    Dictionary<int, t_anythingBean> map = new();
    /// <summary>Set once a block of this table has been read.</summary>
    public bool isLoad;

    public t_anythingBean GetBean(int id) => map.TryGetValue(id, out var row) ? row : null;
    public List<t_anythingBean> getList() => list;
    public Dictionary<int, t_anythingBean> getMap() => map;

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
                var row = new t_anythingBean();
                row.LoadData(dis);
                list.Add(row);
                if (map.ContainsKey(row.m_t_id)) Log.Error("t_anythingContainer same key:" + row.m_t_id);
                map.Add(row.m_t_id, row);
                rowCount--;
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error("import data error: " + e.GetType().Name + ": " + e.Message + "t_anythingBean.bytes");
            return false;
        }
    }
}

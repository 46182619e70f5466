namespace Data.Beans;

/// <summary>One row of the general table: an id, a number and a text.</summary>
public class t_anythingBean : IDataTableRow
{
    internal int m_t_id;
    internal float m_value;
    internal string m_text;

    public int t_id => m_t_id;
    public float value => m_value;
    public string text => m_text;

    public void LoadData(DataInputStream dis)
    {
        if (dis == null) return;
        m_t_id = dis.ReadInt();
        m_value = dis.ReadFloat();
        m_text = dis.ReadUTF();
    }
}

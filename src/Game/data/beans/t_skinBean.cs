namespace Data.Beans;

/// <summary>One ball skin: its model resource, its shop icon and its price in coins.</summary>
public class t_skinBean : IDataTableRow
{
    internal int m_t_id;
    /// <summary>The ball model; the board loads "Model/" followed by it.</summary>
    internal string m_model;
    /// <summary>The skin's icon in the UI package "Skin".</summary>
    internal string m_icon;
    /// <summary>The price in coins.</summary>
    internal int m_coin;

    public int t_id => m_t_id;
    public string model => m_model;
    public string icon => m_icon;
    public int coin => m_coin;

    public void LoadData(DataInputStream dis)
    {
        if (dis == null) return;
        m_t_id = dis.ReadInt();
        m_model = dis.ReadUTF();
        m_icon = dis.ReadUTF();
        m_coin = dis.ReadInt();
    }
}

/// <summary>The cell of a script-filled table view; all share the one reuse identifier.</summary>
public class LuaTableViewCell : TableViewCell
{
    public override string ReuseIdentifier => "LuaTableViewCell";
}

-- A list bound in table (panel) mode: the script fills the panel's own data source, which CreatePanel returns,
-- with a "Table" source for the title and a row list whose rows are data sources of their own. The list in
-- ui/table.template takes the rows as its "rows" property and shows them on a few row objects. Its "Top" button
-- calls the view's "ResetPosition" function, which the script holds as the "top" property, back to the first row.
local UIKeys = require("framework.ui_keys")

local TableList = {}

local PANEL_ID = 1202
local MAIN_LAYER = 2
local ROWS = 1000
local K = UIKeys.keys({ "vxData", "eventDispatcher", "Table", "title", "top", "onTopClick", "Rows", "rows", "Row", "name" })

TableList.open = false
TableList.tops = 0
TableList.PANEL_ID = PANEL_ID
TableList.ROWS = ROWS

function TableList.Open(ui)
    local data = ui:CreatePanel(PANEL_ID, "ui/table.template", MAIN_LAYER, 0, 0)
    local table_ = data:AddSource(K.Table)
    table_:AddString(K.title).Value = ROWS .. " rows in table mode"
    -- The scroll view takes a function property by the name of what it does.
    local top = table_:AddFunction(K.top)
    top.Value = "ResetPosition"
    TableList.top = top
    Game.UI.UIEventFunctionManager.Instance:AddUIEventToDataSource(data:AddSource(K.vxData), K.eventDispatcher, function(key)
        if key == K.onTopClick then
            TableList.tops = TableList.tops + 1
            top:Invoke()
        end
    end)
    local rows = data:AddSourceList(K.Rows)
    for i = 1, ROWS do
        rows:Add():AddSource(K.Row):AddString(K.name).Value = "Entry " .. i
    end
    -- Handing the filled list over under the list element's property key shows it.
    data:SetSourceList(K.Rows, K.rows, rows)
    TableList.rows = rows
    ui:NavigationTo(PANEL_ID, true, false, false)
    TableList.open = true
end

function TableList.Close(ui)
    ui:ClosePanel(PANEL_ID)
    TableList.rows, TableList.top = nil, nil
    TableList.open = false
end

return TableList

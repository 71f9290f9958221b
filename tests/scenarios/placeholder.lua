-- A view object whose model does not exist ends its load as failed and shows the placeholder cube where it stands;
-- the goods yard's counts for QA, asked for while the sample's settings name no project, are refused at the upload.
-- Neither happens in a plain run: the sample asks for them only here.
-- expect error: (models/no_such_model.template)
-- expect error: VxSettingInfo.json ProjectName isEmpty
local views = Game.ViewObject.GameViewObjectManager.Instance
local Views = Game.views

-- Asked for at once: the yard's crates load first by their priority and their distance, and this one stands behind
-- them.
local wrong = Views.ShowPlaceholder()
scenario.wait_for("the wrong path's load to end", function()
    return Views.results[wrong] ~= nil
end, 1800)
assert(Views.results[wrong] == false, "a model that does not exist reported a load")
Views.CountForQA()
scenario.wait_for("the goods yard's QA count to end", function()
    return not Views.recording
end, 1800)
local cube = views:GetGameObject(wrong)
assert(cube, "the wrong path shows nothing where the placeholder cube should stand")
local p = views:GetPosition(wrong)
assert(math.abs(p.x - 10) < 0.01 and math.abs(p.z - 48) < 0.01, string.format("the placeholder stands at (%.2f, %.2f)", p.x, p.z))
scenario.say(string.format("view object %d shows the placeholder cube at (%.1f, %.1f)", wrong, p.x, p.z))
scenario.quit(0)

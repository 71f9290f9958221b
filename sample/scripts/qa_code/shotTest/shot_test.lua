-- The ballistic test's QA script: once the client has registered the test's library, it reads the shots recorded
-- so far, prints how many there are and the last one, and tells the client that the test has finished.
local ShotTest = {}

function ShotTest.Report()
    local info = QATools.BallisticTest.BallisticTestInfo
    local shots = info.BallisticTestResult
    print(string.format("shot test: %d shots", shots.Count))
    if shots.Count > 0 then
        print("shot test: last " .. shots[shots.Count - 1])
    end
    info.CSFinishTest()
    return shots.Count
end

_G.ShotTest = ShotTest
return ShotTest

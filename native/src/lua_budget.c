/* Instruction budgets: a count hook that stops a script which runs too long with an error, so that code
   typed at a console cannot hold the frame for ever. The hook is the script engine's only one while a
   budget runs; the one that was set before comes back when the budget ends. Scripts run on one thread,
   so the budget's state is plain static data. */
#include "vxnative.h"

/* Instructions between two looks of the hook. */
#define BUDGET_STEP 1000

static int64_t s_left;
static int64_t s_total;
static int s_spent;
static lua_Hook s_saved_hook;
static int s_saved_mask;
static int s_saved_count;

static void budget_hook(lua_State *L, lua_Debug *ar)
{
    (void)ar;
    if (!s_spent) {
        s_left -= BUDGET_STEP;
        if (s_left > 0)
            return;
        /* From now on every instruction raises, so that no protected call of the script can catch the error and
           run on: it reaches the caller that set the budget. */
        s_spent = 1;
        lua_sethook(L, budget_hook, LUA_MASKCOUNT, 1);
    }
    luaL_error(L, "stopped after %d instructions, the budget of one command", (int)s_total);
}

/* Starts a budget of `instructions` for the script code that runs until vxn_budget_end. */
VXN_API void vxn_budget_begin(lua_State *L, int64_t instructions)
{
    s_saved_hook = lua_gethook(L);
    s_saved_mask = lua_gethookmask(L);
    s_saved_count = lua_gethookcount(L);
    s_total = instructions;
    s_left = instructions;
    s_spent = 0;
    lua_sethook(L, budget_hook, LUA_MASKCOUNT, BUDGET_STEP);
}

/* Ends the budget and gives the earlier hook back; returns 1 when the budget ran out. A second call changes
   nothing. */
VXN_API int vxn_budget_end(lua_State *L)
{
    if (lua_gethook(L) == budget_hook)
        lua_sethook(L, s_saved_hook, s_saved_mask, s_saved_count);
    s_saved_hook = NULL;
    return s_spent;
}

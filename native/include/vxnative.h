/* The flat C interface of vxnative. Every exported name starts with vxn_ (engine side) or core (client core). */
#ifndef VXNATIVE_H
#define VXNATIVE_H

#include <stdint.h>
#include <lua.h>
#include <lauxlib.h>
#include <lualib.h>

#define VXN_API __attribute__((visibility("default")))

/* A bound function written in managed code: it returns its result count, or a negative number after
   pushing an error message, which the trampoline then raises. */
typedef int (*vxn_bound_fn)(lua_State *L);

/* Log sources, as bits of the callback mask. */
enum { VXN_SRC_CORE = 0, VXN_SRC_SCRIPT = 1, VXN_SRC_CLIENT = 2, VXN_SRC_CONFIG = 3 };
/* Log levels. */
enum { VXN_LOG_DEBUG = 0, VXN_LOG_INFO = 1, VXN_LOG_WARNING = 2, VXN_LOG_ERROR = 3, VXN_LOG_FATAL = 4 };

/* Hands one record to the client's core log. */
void vxn_log(int source, int level, const char *text, int len);
/* Protected call with a traceback handler, used by the core itself. */
int vxn_pcall(lua_State *L, int nargs, int nresults);
/* Around a protected call (enter_protected) and a call into managed code (enter_managed): whether an allocation
   that a guarded run may not make can fail where it is made. Each gives what was before, for vxn_leave. */
int vxn_enter_protected(void);
int vxn_enter_managed(void);
void vxn_leave(int was);
/* Puts the counting allocator of guarded runs in front of a new state's own. */
void vxn_heap_install(lua_State *L);
/* Looks up the metatable of a script-side value type in the registry. */
void vxn_push_value_metatable(lua_State *L, const char *name);

#endif
